/*
 * Writes a snapshot of the game as named properties into a JSON object that the caller must have
 * opened and closes itself. Saved values come from the world's store, most live ones through
 * GameStateProbe, which turns missing components into zero, null or an empty sequence. Each key is
 * therefore written on every call, in a fixed order, with or without a live game manager.
 */
using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Scripting;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game;

/// <summary>The game's members of the state a script writes: mode, cash, selection, flight, fuel, chase camera, panels, player.</summary>
public sealed class GameStateReport : IStateReporter
{
    public void Write(Utf8JsonWriter json, World world)
    {
        var store = world.Store;
        // A manager that is no longer alive counts as none, so both fuel values read 0, no panels
        // are listed and the player is null.
        var gm = GameManagerScript.Instance is { IsAlive: true } g ? g : null;
        json.WriteString("mode", GameManagerScript.IsGamePlay ? "play" : "garage");
        json.WriteNumber("cash", store.GetInt(SavedKeys.Cash, 0));
        json.WriteNumber("selectedCar", store.GetInt(SavedKeys.SelectedCar, 0));
        json.WriteNumber("selectedWings", store.GetInt(SavedKeys.SelectedWings, 0));
        json.WriteNumber("currentCarIndex", GameManagerScript.currentCarIndex);
        json.WriteBoolean("isFlying", GameStateProbe.IsFlying());
        json.WriteNumber("fuelNormal", GameStateProbe.FuelNormal(gm));
        json.WriteNumber("fuelBonus", GameStateProbe.FuelBonus(gm));
        if (GameStateProbe.ChaseCamera() is { } chase)
        {
            json.WriteNumber("cameraDistance", Math.Round(chase.distance, 3));
        }
        else
        {
            json.WriteNull("cameraDistance");
        }

        json.WriteStartArray("activePanels");
        var panels = GameStateProbe.Panels(gm);
        for (var i = 0; i < panels.Length; i++)
        {
            // Array positions are written, so with only panels 0 and 3 active the result is [0,3];
            // null entries are skipped.
            if (panels[i] is { ActiveInHierarchy: true })
            {
                json.WriteNumberValue(i);
            }
        }

        json.WriteEndArray();

        var player = GameStateProbe.Player(gm);
        if (player is { IsAlive: true })
        {
            var p = player.Transform.Position;
            json.WriteStartArray("player");
            json.WriteNumberValue(Math.Round(p.X, 3));
            json.WriteNumberValue(Math.Round(p.Y, 3));
            json.WriteNumberValue(Math.Round(p.Z, 3));
            json.WriteEndArray();
        }
        else
        {
            json.WriteNull("player");
        }

        json.WriteStartArray("unlockedCars");
        // Without a live garage the sequence ends before its first item, leaving an empty array.
        foreach (var index in GameStateProbe.UnlockedCars(world))
        {
            json.WriteNumberValue(index);
        }

        json.WriteEndArray();
    }
}
