using System.Text.Json;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Game.ads;

/// <summary>
/// Where the game's store pages are: the app store's web host, and the two publishers whose developer pages
/// the more-games link may open instead of the content's own link. Read from "economy.store" of the content
/// file, where the host must be a bare https address, so every page built here is https on that host.
/// </summary>
public sealed record StoreLinks(Uri Host, string QuilloryId, string NimbletreeId, bool IsQuillory, bool IsNimbletree)
{
    public const string FieldName = "store";

    public const string DetailsPath = "/store/apps/details";

    public const string DeveloperPath = "/store/apps/developer";

    /// <summary>The game's own page; the identifier is the one the application reports at run time.</summary>
    public string GamePage(string applicationIdentifier) => Page(DetailsPath, applicationIdentifier);

    /// <summary>
    /// Opens the game's page for <paramref name="caller"/>'s button; with no settings or no application
    /// identifier there is no page to open, which is logged.
    /// </summary>
    public static void OpenGamePage(StoreLinks? store, ApplicationServices app, string caller)
    {
        if (store is null || string.IsNullOrWhiteSpace(app.ApplicationIdentifier))
        {
            Log.Warning($"{caller}: no store page to open ({(store is null ? "no store settings" : "no application identifier")})");
            return;
        }

        app.OpenUrl(store.GamePage(app.ApplicationIdentifier));
    }

    public string QuilloryPage => Page(DeveloperPath, QuilloryId);

    public string NimbletreePage => Page(DeveloperPath, NimbletreeId);

    private string Page(string path, string id) =>
        new UriBuilder(Host) { Path = path, Query = "id=" + Uri.EscapeDataString(id) }.Uri.AbsoluteUri;

    /// <summary>Reads the "store" object of the economy section; a problem is an <see cref="InvalidDataException"/> naming the field.</summary>
    public static StoreLinks FromSection(JsonElement economy, string sectionPath)
    {
        var where = $"{sectionPath}.{FieldName}";
        if (!economy.TryGetProperty(FieldName, out var store) || store.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{where}: must be an object with host, quilloryId, nimbletreeId, isQuillory and isNimbletree");
        }

        var hostText = Text(store, "host", where);
        if (!Uri.TryCreate(hostText, UriKind.Absolute, out var host)
            || host.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(host.Host)
            || host.AbsolutePath != "/"
            || host.Query.Length > 0
            || host.Fragment.Length > 0
            || host.UserInfo.Length > 0)
        {
            throw new InvalidDataException($"{where}.host: must be a bare https address such as \"https://play.google.com\", found \"{hostText}\"");
        }

        var links = new StoreLinks(host, Text(store, "quilloryId", where), Text(store, "nimbletreeId", where),
            Flag(store, "isQuillory", where), Flag(store, "isNimbletree", where));
        foreach (var field in store.EnumerateObject())
        {
            if (field.Name is not ("host" or "quilloryId" or "nimbletreeId" or "isQuillory" or "isNimbletree"))
            {
                throw new InvalidDataException($"{where}.{field.Name}: is not a known field (misspelt?)");
            }
        }

        return links;
    }

    private static string Text(JsonElement store, string name, string where)
    {
        if (!store.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new InvalidDataException($"{where}.{name}: must be a non-empty text");
        }

        return value.GetString()!;
    }

    private static bool Flag(JsonElement store, string name, string where)
    {
        if (!store.TryGetProperty(name, out var value) || value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw new InvalidDataException($"{where}.{name}: must be true or false");
        }

        return value.GetBoolean();
    }
}
