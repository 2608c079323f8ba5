/*
 * Fills the city's grid blocks. BuildBlocks lays a raised slab and street lamps on each block,
 * then hands the inside to a park, a landmark or a set of building lots; buildings are stacked
 * from tiers, each with walls, roof, lit windows, collider and occluder. ChooseLandmarkBlocks
 * supplies the set BuildBlocks takes, and reads _parks, so the parks must be chosen before it.
 * Geometry gathers in _batch by district and material. Random choices share _rng, so adding or
 * reordering a draw changes what is built after it. ParkedCars is a separate step that needs
 * _roads filled.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.cars;
using Zephyrunner.Game.scenes.geometry;

namespace Zephyrunner.Game.scenes.city;

public sealed partial class CityBuilder
{
    /// <summary>
    /// Colours are picked from these lists with _rng.Next(Length), so entries can be added freely,
    /// but a list must keep at least one: Next(0) returns 0, and reading entry 0 of an empty array
    /// throws. Repeating an entry makes that colour more common.
    /// </summary>
    private static readonly Color[] ConcreteTints = [new(0.95f, 0.93f, 0.88f), new(0.86f, 0.84f, 0.8f), new(0.93f, 0.87f, 0.76f), new(0.8f, 0.84f, 0.88f), new(0.98f, 0.96f, 0.93f)];
    private static readonly Color[] BrickTints = [new(0.78f, 0.42f, 0.32f), new(0.66f, 0.36f, 0.3f), new(0.85f, 0.6f, 0.45f), new(0.6f, 0.46f, 0.4f)];
    private static readonly Color[] GlassTints = [new(0.75f, 0.88f, 1f), new(0.65f, 0.85f, 0.85f), new(0.9f, 0.92f, 0.96f), new(0.6f, 0.7f, 0.9f), new(0.85f, 0.8f, 0.7f)];
    private static readonly Color[] AwningColours = [new(0.8f, 0.15f, 0.15f), new(0.15f, 0.45f, 0.3f), new(0.15f, 0.3f, 0.65f), new(0.9f, 0.65f, 0.1f), new(0.5f, 0.2f, 0.5f)];
    private static readonly Color Roof = new(0.36f, 0.36f, 0.38f);
    private static readonly Color RoofLight = new(0.55f, 0.55f, 0.56f);
    private static readonly Color PoleColour = new(0.22f, 0.23f, 0.25f);

    /// <summary>The blocks of row <paramref name="j"/> from column <paramref name="fromColumn"/> up to, not including, <paramref name="toColumn"/>.</summary>
    private void BuildBlocks(HashSet<(int, int)> landmarkBlocks, int j, int fromColumn, int toColumn)
    {
        // River rows get no slab, lamps or buildings. ChooseLandmarkBlocks skips them too, so none
        // of the landmark count is spent on a row that returns here.
        if (IsRiverRow(j))
        {
            return;
        }

        for (var i = fromColumn; i < toColumn; i++)
        {
            var rect = BlockRect(i, j);
            // The district comes from the block's centre, and everything built on the block is
            // filed under that one number, even where the block reaches over a district's edge.
            var district = District(rect.Center(0f).X, rect.Center(0f).Z);
            var park = _parks.Contains((i, j));
            BlockSlab(rect, park);
            StreetLights(district, rect);
            var inner = Shrink(rect, _city.PavementWidth);
            if (park)
            {
                Park(district, inner);
            }
            else if (landmarkBlocks.Contains((i, j)))
            {
                LandmarkBlock(district, inner);
            }
            else
            {
                BuildingLots(district, inner);
            }
        }
    }

    /// <summary>
    /// Picks by distance from the world origin, up to the configured landmark count. Keeping only
    /// blocks whose i + j is even leaves a chessboard pattern: (2, 2) and (3, 3) may both be
    /// chosen, touching at a corner across the crossing, but (2, 3) never is, so no two landmarks
    /// share a side.
    /// </summary>
    private HashSet<(int, int)> ChooseLandmarkBlocks()
    {
        // The blocks nearest the centre, skipping every other one so the skyscrapers stand apart.
        var candidates = new List<(float Distance, int I, int J)>();
        for (var j = 0; j < _blocks; j++)
        {
            for (var i = 0; i < _blocks; i++)
            {
                if (!IsRiverRow(j) && !_parks.Contains((i, j)) && (i + j) % 2 == 0)
                {
                    var c = BlockRect(i, j).Center(0f);
                    candidates.Add((new Vector2(c.X, c.Z).Length(), i, j));
                }
            }
        }

        // List.Sort is not stable, so blocks at equal distance, such as mirrored ones either side
        // of the centre, come in no promised order.
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var chosen = new HashSet<(int, int)>();
        // With fewer candidates than the landmark count, every candidate is taken and the set is
        // simply smaller.
        for (var n = 0; n < candidates.Count && chosen.Count < _city.Buildings.LandmarkCount; n++)
        {
            chosen.Add((candidates[n].I, candidates[n].J));
        }

        return chosen;
    }

    /// <summary>
    /// Moves all four sides in, so width and depth each lose twice the given amount: a 20 m side
    /// shrunk by 3 becomes 14 m. The amount must stay below half the shorter side or the rectangle
    /// turns inside out, which is why callers test sizes before or after shrinking.
    /// </summary>
    private static GroundRect Shrink(GroundRect r, float by) => new(r.MinX + by, r.MinZ + by, r.MaxX - by, r.MaxZ - by);

    /// <summary>The raised block: pavement all round, kerbs at its edge, grass on top for a park.</summary>
    private void BlockSlab(GroundRect rect, bool park)
    {
        // A park's slab is built without its top, because the pavement ring and the grass below
        // supply it. Drawing both would put two surfaces at the same height and make them flicker.
        var district = PavementSlab(rect, park ? BoxFaces.Sides : BoxFaces.NoBottom);
        if (!park)
        {
            return;
        }

        // The park's pavement is a ring round the grass so the kerb still reads.
        var kerb = _city.KerbHeight;
        var inner = Shrink(rect, _city.PavementWidth);
        var pave = _batch.For(district, _pavement);
        pave.UvScale = 1f / 8f;
        // The first two strips run the full width and the other two fit between them, so the four
        // corners are covered once and no strips overlap.
        FlatQuad(pave, new GroundRect(rect.MinX, rect.MinZ, rect.MaxX, inner.MinZ), kerb, Color.White);
        FlatQuad(pave, new GroundRect(rect.MinX, inner.MaxZ, rect.MaxX, rect.MaxZ), kerb, Color.White);
        FlatQuad(pave, new GroundRect(rect.MinX, inner.MinZ, inner.MinX, inner.MaxZ), kerb, Color.White);
        FlatQuad(pave, new GroundRect(inner.MaxX, inner.MinZ, rect.MaxX, inner.MaxZ), kerb, Color.White);
        // The scale is set only for the quads just added and then put back to 0, so that later
        // shapes put in the same batch do not inherit it.
        pave.UvScale = 0f;
        var grass = _batch.For(district, _grass);
        grass.UvScale = 1f / 10f;
        FlatQuad(grass, inner, kerb, Color.White);
        grass.UvScale = 0f;
    }

    private void StreetLights(int district, GroundRect rect)
    {
        var spacing = _city.StreetLightSpacing;
        var inset = 0.6f;
        var y = _city.KerbHeight;
        // The two sides count from opposite ends, so their lamps are generally staggered. With 30
        // m spacing on a 70 m block, d is 15 and 45: one side has lamps at 15 and 45 m from MinX,
        // the other at 55 and 25 m. A lamp stays more than 6 m from the corner it counts towards.
        // The spacing must be above zero, or d would never grow and the loop would not end.
        for (var d = spacing * 0.5f; d < rect.Width - 6f; d += spacing)
        {
            StreetLamp(district, new Vector3(rect.MinX + d, y, rect.MinZ + inset), -Vector3.UnitZ);
            StreetLamp(district, new Vector3(rect.MaxX - d, y, rect.MaxZ - inset), Vector3.UnitZ);
        }

        for (var d = spacing * 0.5f; d < rect.Depth - 6f; d += spacing)
        {
            StreetLamp(district, new Vector3(rect.MinX + inset, y, rect.MaxZ - d), -Vector3.UnitX);
            StreetLamp(district, new Vector3(rect.MaxX - inset, y, rect.MinZ + d), Vector3.UnitX);
        }
    }

    /// <summary>
    /// A lamp post whose arm leans over the road towards <paramref name="towardsRoad"/>, with a glowing lamp
    /// under its head. Lamps are the city's most repeated shape, so nothing hidden is drawn: the arm's ends are
    /// inside the pole and the head, and the glass is only the face that shows from below.
    /// </summary>
    private void StreetLamp(int district, Vector3 foot, Vector3 towardsRoad)
    {
        const float height = 7f;
        var k = _batch.For(district, _materials.VertexColour);
        k.Box(foot + new Vector3(0f, height / 2f, 0f), new Vector3(0.16f, height, 0.16f), PoleColour, BoxFaces.Sides);
        var armEnd = foot + new Vector3(0f, height, 0f) + (towardsRoad * 1.8f);
        k.Beam(foot + new Vector3(0f, height - 0.05f, 0f), armEnd, 0.1f, PoleColour, openEnds: true);
        k.Box(armEnd + new Vector3(0f, -0.07f, 0f), new Vector3(0.5f, 0.18f, 0.5f), PoleColour, BoxFaces.NoBottom);
        // The head is 0.18 m high and centred 0.07 m below the arm's end, so its open underside
        // lies 0.16 m down; the glass sits 5 mm lower. The corners are listed so that the face
        // points downwards.
        var glass = armEnd + new Vector3(0f, -0.165f, 0f);
        const float g = 0.2f;
        _batch.For(district, _materials.Lamp).Quad(
            glass + new Vector3(-g, 0f, -g), glass + new Vector3(g, 0f, -g), glass + new Vector3(g, 0f, g), glass + new Vector3(-g, 0f, g), Color.White);

        // No collider: a car coming down from the air onto a pole this thin would be impaled on it. The chase
        // camera finds it among the thin props, to fade it.
        _thinProps.AddPole(foot, height, 0.1f);
    }

    /// <summary>Splits a block into a grid of lots and puts a building on each; outer districts get more, smaller lots.</summary>
    private void BuildingLots(int district, GroundRect inner)
    {
        var b = _city.Buildings;
        var centre = inner.Center(0f);
        // Distance from the city centre in downtown radii, so 1 is the edge of downtown. It drives
        // both the number of lots here and the mix of building kinds in PickKind.
        var d = new Vector2(centre.X, centre.Z).Length() / b.DowntownRadius;
        var bias = MathUtil.Clamp01((d - 0.5f) / 2f); // 0 downtown, 1 on the outskirts
        // The bias is 0 up to half a downtown radius and 1 from 2.5 radii outwards. With a minimum
        // of 2 and a maximum of 10, a block at 1.5 radii has a bias of 0.5, giving 6 give or take
        // one. The clamp keeps the random step inside the limits; the minimum must not exceed the
        // maximum, or Math.Clamp throws.
        var count = Math.Clamp((int)MathF.Round(MathUtil.Lerp(b.MinPerBlock, b.MaxPerBlock, bias) + Next(-1f, 1f)), b.MinPerBlock, b.MaxPerBlock);
        var (cols, rows) = count switch
        {
            1 => (1, 1),
            2 => (2, 1),
            3 => (3, 1),
            4 => (2, 2),
            <= 6 => (3, 2),
            <= 9 => (3, 3),
            <= 12 => (4, 3),
            _ => (4, 4),
        };
        var xs = Splits(inner.MinX, inner.MaxX, cols);
        var zs = Splits(inner.MinZ, inner.MaxZ, rows);
        // The grid can hold more lots than were asked for: a count of 7 gives 3 by 3 lots and 2 to
        // spare. Above 16 the grid stays 4 by 4 and this goes negative, which the test below
        // treats as nothing to skip.
        var skip = (cols * rows) - count; // lots left as small plazas
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                // Each lot has an even chance of becoming a plaza while spares remain. The spares
                // need not all be used, so a block can end up with more buildings than the count.
                if (skip > 0 && _rng.NextDouble() < 0.5)
                {
                    skip--;
                    Plaza(district, new GroundRect(xs[c], zs[r], xs[c + 1], zs[r + 1]));
                    continue;
                }

                var lot = new GroundRect(xs[c], zs[r], xs[c + 1], zs[r + 1]);
                var setback = Next(1.2f, 3f);
                var foot = Shrink(lot, setback);
                // A lot left with under 6 m on either side after its setback gets no building and
                // stays as bare pavement.
                if (foot.Width < 6f || foot.Depth < 6f)
                {
                    continue;
                }

                var kind = PickKind(d);
                Building(district, foot, kind);
            }
        }
    }

    /// <summary>
    /// Returns parts + 1 ascending cuts, with the two ends exact. Inner cuts move by up to 22% of a
    /// step, so two neighbours can never cross: 60 m in three parts puts them at 20 and 40 m, each
    /// within 4.4 m, and the middle lot is 11.2 to 28.8 m wide.
    /// </summary>
    private float[] Splits(float min, float max, int parts)
    {
        var cuts = new float[parts + 1];
        cuts[0] = min;
        cuts[parts] = max;
        var step = (max - min) / parts;
        for (var i = 1; i < parts; i++)
        {
            cuts[i] = min + (step * i) + (step * Next(-0.22f, 0.22f));
        }

        return cuts;
    }

    /// <summary>
    /// Takes the distance in downtown radii, so a larger value means further out. One roll is
    /// compared with running totals: within one radius that gives 62% towers, 33% mid-rises and 5%
    /// shops; up to two radii 12%, 63% and 25%; beyond that 40% mid-rises, 60% shops and no towers.
    /// </summary>
    private BuildingKind PickKind(float downtown)
    {
        var roll = _rng.NextDouble();
        if (downtown < 1f)
        {
            return roll < 0.62 ? BuildingKind.Tower : roll < 0.95 ? BuildingKind.MidRise : BuildingKind.Shop;
        }

        if (downtown < 2f)
        {
            return roll < 0.12 ? BuildingKind.Tower : roll < 0.75 ? BuildingKind.MidRise : BuildingKind.Shop;
        }

        return roll < 0.4 ? BuildingKind.MidRise : BuildingKind.Shop;
    }

    /// <summary>
    /// Draws a height and a look for the kind, builds it from the kerb up and records it in
    /// _buildings. The record holds the ground footprint and the full roof height, even when the
    /// upper tiers are set back, and leaves out crowns, masts and roof boxes. A new kind needs its
    /// own case, since an unmatched one builds nothing.
    /// </summary>
    private void Building(int district, GroundRect foot, BuildingKind kind)
    {
        var b = _city.Buildings;
        var baseY = _city.KerbHeight;
        switch (kind)
        {
            case BuildingKind.Shop:
            {
                var h = Next(b.ShopHeight.Low, b.ShopHeight.High);
                var brick = _rng.NextDouble() < 0.5;
                Tier(district, foot, baseY, h, brick ? 1 : 0, brick ? BrickTints : ConcreteTints);
                Parapet(district, foot, baseY + h);
                Awning(district, foot, baseY);
                RoofBox(district, foot, baseY + h, 0.25f);
                _buildings.Add(new BuildingFootprint(foot, baseY + h, kind));
                break;
            }

            case BuildingKind.MidRise:
            {
                var h = Next(b.MidRiseHeight.Low, b.MidRiseHeight.High);
                var brick = _rng.NextDouble() < 0.35;
                var style = brick ? 1 : 0;
                var tints = brick ? BrickTints : ConcreteTints;
                // The tint is drawn once here, not inside Tier, so that both parts of a stepped
                // building match.
                var tint = tints[_rng.Next(tints.Length)];
                // Only buildings above 26 m and wider and deeper than 16 m may be stepped. The
                // upper part is drawn in by 3 m a side, so it still has more than 10 m each way.
                if (h > 26f && _rng.NextDouble() < 0.5 && foot.Width > 16f && foot.Depth > 16f)
                {
                    var lower = h * Next(0.55f, 0.75f);
                    Tier(district, foot, baseY, lower, style, tint);
                    Parapet(district, foot, baseY + lower);
                    var upper = Shrink(foot, 3f);
                    Tier(district, upper, baseY + lower, h - lower, style, tint);
                    Parapet(district, upper, baseY + h);
                    RoofBox(district, upper, baseY + h, 0.3f);
                }
                else
                {
                    Tier(district, foot, baseY, h, style, tint);
                    Parapet(district, foot, baseY + h);
                    RoofBox(district, foot, baseY + h, 0.3f);
                    if (_rng.NextDouble() < 0.45)
                    {
                        WaterTank(district, foot, baseY + h);
                    }
                }

                _buildings.Add(new BuildingFootprint(foot, baseY + h, kind));
                break;
            }

            case BuildingKind.Tower:
            {
                var h = Next(b.TowerHeight.Low, b.TowerHeight.High);
                // Most towers are glass; some are stone-clad office blocks, so the skyline is not all one blue.
                var glass = _rng.NextDouble() < 0.7;
                var tint = glass ? GlassTints[_rng.Next(GlassTints.Length)] : ConcreteTints[_rng.Next(ConcreteTints.Length)];
                // The upper bound of Next is exclusive, so a tower has one to three tiers.
                var top = TowerTiers(district, foot, baseY, h, tint, tiers: _rng.Next(1, 4), facade: glass ? 2 : 0);
                if (h > 100f)
                {
                    Antenna(district, top, baseY + h, 12f, flare: false);
                }

                _buildings.Add(new BuildingFootprint(foot, baseY + h, kind));
                break;
            }

            case BuildingKind.Landmark:
            {
                var h = Next(b.LandmarkHeight.Low, b.LandmarkHeight.High);
                var tint = GlassTints[_rng.Next(GlassTints.Length)];
                var top = TowerTiers(district, foot, baseY, h, tint, tiers: 4, facade: 2);
                Antenna(district, top, baseY + h, 28f, flare: true);
                _buildings.Add(new BuildingFootprint(foot, baseY + h, kind));
                break;
            }
        }
    }

    /// <summary>Stacked tiers, each set back from the one below, capped with a crown; returns the top tier's footprint.</summary>
    private GroundRect TowerTiers(int district, GroundRect foot, float baseY, float height, Color tint, int tiers, int facade)
    {
        var y = baseY;
        var current = foot;
        var remaining = height;
        for (var t = 0; t < tiers; t++)
        {
            // The last tier takes whatever is left, so the heights add up exactly to the total.
            // For 100 m in three tiers with a factor of 0.5 each time, they are 50, 25 and 25 m.
            // Callers rely on this when they place the antenna at baseY + h.
            var h = t == tiers - 1 ? remaining : remaining * Next(0.45f, 0.6f);
            Tier(district, current, y, h, facade, tint);
            y += h;
            remaining -= h;
            // A dark band between tiers, then the next one set back.
            var band = _batch.For(district, _materials.VertexColour);
            band.Box(current.Center(y + 0.4f), new Vector3(current.Width + 0.3f, 0.8f, current.Depth + 0.3f), Steel, BoxFaces.NoBottom);
            var inset = MathF.Min(current.Width, current.Depth) * 0.12f;
            // Each step takes 12% of the shorter side off every edge, but only if more than 8 m
            // would remain both ways; otherwise the next tier rises straight up with the same
            // footprint. The last tier is not shrunk after it is built, so the returned footprint
            // is that of the real roof.
            if (t < tiers - 1 && current.Width - (2f * inset) > 8f && current.Depth - (2f * inset) > 8f)
            {
                current = Shrink(current, inset);
            }
        }

        var crown = _batch.For(district, _materials.VertexColour);
        crown.TaperedBox(current.Center(y + 2f), new Vector3(current.Width * 0.8f, 3.2f, current.Depth * 0.8f), current.Width * 0.15f, current.Depth * 0.15f, current.Depth * 0.15f, RoofLight);
        return current;
    }

    /// <summary>One block of walls with its facade, a roof, lit windows, and its collider.</summary>
    private void Tier(int district, GroundRect foot, float y, float height, int facade, Color[] tints) =>
        Tier(district, foot, y, height, facade, tints[_rng.Next(tints.Length)]);

    /// <summary>
    /// The roof is a separate quad because it has another material from the walls, which are
    /// therefore drawn as sides only. The collider must keep the same centre and size as the wall
    /// box, or cars would hit something other than what is seen.
    /// </summary>
    private void Tier(int district, GroundRect foot, float y, float height, int facade, Color tint)
    {
        var walls = _batch.For(district, _facades[facade]);
        walls.UvScale = 1f / ContentTextures.FacadeTileMetres;
        walls.Box(foot.Center(y + (height / 2f)), new Vector3(foot.Width, height, foot.Depth), tint, BoxFaces.Sides);
        walls.UvScale = 0f;
        var roof = _batch.For(district, _materials.VertexColour);
        FlatQuad(roof, foot, y + height, Roof);
        LitWindows(district, foot, y, height);
        AddDistrictCollider(district, foot.Center(y + (height / 2f)), new Vector3(foot.Width, height, foot.Depth));
        AddOccluder(foot, y, height);
    }

    /// <summary>
    /// A scatter of glowing panes on each wall, on the facade's four-metre grid, so the city sparkles at
    /// dusk and the emission reads even in daylight.
    /// </summary>
    private void LitWindows(int district, GroundRect foot, float y, float height)
    {
        const float cell = ContentTextures.FacadeTileMetres / 4f;
        var k = _batch.For(district, _materials.LitWindow);
        // Whole storeys that fit once a metre is taken off the height. A tier too low for one gets
        // no panes; three storeys give 8 tries, and the cap of 24 is reached at 11. Tries can hit
        // the same cell twice or a wall too narrow for a column, so fewer panes may show.
        var floors = (int)((height - 1f) / cell);
        if (floors <= 0)
        {
            return;
        }

        var top = y + height;
        var count = Math.Min(24, 2 + (floors * 2));
        // Panes stand 5 cm clear of the wall, since lying in the same plane they would flicker
        // against it.
        const float out_ = 0.05f;
        for (var n = 0; n < count; n++)
        {
            var face = _rng.Next(4);
            var along = face < 2 ? foot.Width : foot.Depth;
            var columns = (int)(along / cell);
            if (columns <= 0)
            {
                continue;
            }

            var col = _rng.Next(columns);
            var floor = _rng.Next(floors);
            // Storeys are counted down from the top of the tier, so floor 0 is the highest.
            var cy = top - (floor * cell) - (cell * 0.52f);
            var offset = (col * cell) + (cell * 0.5f);
            const float hw = 1.25f;
            const float hh = 0.95f;
            // Columns are measured from the wall's left end as seen from outside, which is why two
            // cases subtract from the maximum and two add to the minimum. The corners run along
            // the bottom edge from that left end and then up, so each pane faces outwards;
            // swapping the order would turn it towards the wall.
            switch (face)
            {
                case 0: // north wall, facing -Z; its texture runs from +X to -X
                {
                    var cx = foot.MaxX - offset;
                    var z = foot.MinZ - out_;
                    k.Quad(new Vector3(cx + hw, cy - hh, z), new Vector3(cx - hw, cy - hh, z), new Vector3(cx - hw, cy + hh, z), new Vector3(cx + hw, cy + hh, z), Color.White);
                    break;
                }

                case 1: // south wall, facing +Z
                {
                    var cx = foot.MinX + offset;
                    var z = foot.MaxZ + out_;
                    k.Quad(new Vector3(cx - hw, cy - hh, z), new Vector3(cx + hw, cy - hh, z), new Vector3(cx + hw, cy + hh, z), new Vector3(cx - hw, cy + hh, z), Color.White);
                    break;
                }

                case 2: // west wall, facing -X
                {
                    var cz = foot.MinZ + offset;
                    var x = foot.MinX - out_;
                    k.Quad(new Vector3(x, cy - hh, cz - hw), new Vector3(x, cy - hh, cz + hw), new Vector3(x, cy + hh, cz + hw), new Vector3(x, cy + hh, cz - hw), Color.White);
                    break;
                }

                default: // east wall, facing +X
                {
                    var cz = foot.MaxZ - offset;
                    var x = foot.MaxX + out_;
                    k.Quad(new Vector3(x, cy - hh, cz + hw), new Vector3(x, cy - hh, cz - hw), new Vector3(x, cy + hh, cz - hw), new Vector3(x, cy + hh, cz + hw), Color.White);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Builds a low rim 0.7 m high and 0.3 m thick, just inside the roof's edge. It is only drawn
    /// and adds no collider.
    /// </summary>
    private void Parapet(int district, GroundRect foot, float roofY)
    {
        const float h = 0.7f;
        const float t = 0.3f;
        var k = _batch.For(district, _materials.VertexColour);
        var y = roofY + (h / 2f);
        k.Box(new Vector3(foot.Center(0f).X, y, foot.MinZ + (t / 2f)), new Vector3(foot.Width, h, t), RoofLight, BoxFaces.NoBottom);
        k.Box(new Vector3(foot.Center(0f).X, y, foot.MaxZ - (t / 2f)), new Vector3(foot.Width, h, t), RoofLight, BoxFaces.NoBottom);
        // The east and west runs end against the inside of the north and south ones: no end faces.
        const BoxFaces run = BoxFaces.Top | BoxFaces.Left | BoxFaces.Right;
        k.Box(new Vector3(foot.MinX + (t / 2f), y, foot.Center(0f).Z), new Vector3(t, h, foot.Depth - (2f * t)), RoofLight, run);
        k.Box(new Vector3(foot.MaxX - (t / 2f), y, foot.Center(0f).Z), new Vector3(t, h, foot.Depth - (2f * t)), RoofLight, run);
    }

    /// <summary>A stair or machine housing off the roof's centre (the centre stays free for a coin).</summary>
    private void RoofBox(int district, GroundRect foot, float roofY, float fraction)
    {
        var k = _batch.For(district, _materials.VertexColour);
        var w = foot.Width * fraction;
        var d = foot.Depth * fraction;
        // The box starts 1.5 m in from the corner at MinX and MinZ. On a roof 30 m wide with a
        // fraction of 0.3, it spans 1.5 to 10.5 m, clear of the centre at 15. A larger fraction or
        // a smaller roof brings it closer to the centre.
        var c = new Vector3(foot.MinX + (w / 2f) + 1.5f, roofY + 1.3f, foot.MinZ + (d / 2f) + 1.5f);
        k.Box(c, new Vector3(w, 2.6f, d), RoofLight, BoxFaces.NoBottom);
    }

    private void WaterTank(int district, GroundRect foot, float roofY)
    {
        var k = _batch.For(district, _materials.VertexColour);
        // The tank stands near the corner at MaxX and MaxZ, diagonally opposite the one RoofBox
        // uses, so the two keep apart on the same roof.
        var c = new Vector3(foot.MaxX - 4f, roofY, foot.MaxZ - 4f);
        var wood = new Color(0.5f, 0.36f, 0.24f);
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)])
        {
            k.Box(c + new Vector3(dx * 1.1f, 1.2f, dz * 1.1f), new Vector3(0.15f, 2.4f, 0.15f), PoleColour, BoxFaces.Sides);
        }

        // The heights fit together: the legs end at 2.4 m, the drum spans 2.4 to 5.2 m, and the
        // cone starts at 5.15 m, slightly inside the drum, so no gap shows. Changing one means
        // moving the others.
        k.Cylinder(c + new Vector3(0f, 3.8f, 0f), Vector3.UnitY, 1.6f, 2.8f, 10, wood);
        k.Frustum(c + new Vector3(0f, 5.6f, 0f), Vector3.UnitY, 1.7f, 0f, 0.9f, 10, PoleColour);
    }

    /// <summary>A shop awning on the lot side that faces the nearest street.</summary>
    private void Awning(int district, GroundRect foot, float baseY)
    {
        var k = _batch.For(district, _materials.VertexColour);
        var colour = AwningColours[_rng.Next(AwningColours.Length)];
        var c = foot.Center(baseY + 3.2f);
        // One awning goes on the MinZ side and one on the MaxZ side, whichever way the streets
        // lie. Each is 1.8 m deep and centred 0.9 m out, so its inner edge meets the wall.
        k.Box(new Vector3(c.X, c.Y, foot.MinZ - 0.9f), new Vector3(foot.Width * 0.8f, 0.2f, 1.8f), colour);
        k.Box(new Vector3(c.X, c.Y, foot.MaxZ + 0.9f), new Vector3(foot.Width * 0.8f, 0.2f, 1.8f), colour);
    }

    /// <summary>A mast on a tower's roof with a red beacon on top; the tallest carry a lens flare.</summary>
    private void Antenna(int district, GroundRect top, float roofY, float height, bool flare)
    {
        var k = _batch.For(district, _materials.VertexColour);
        // The mast starts 3.2 m above the roof, which is 0.4 m below the top of the crown
        // TowerTiers puts there, so its foot is hidden inside the crown.
        var c = top.Center(roofY + 3.2f);
        k.Frustum(c + new Vector3(0f, height / 2f, 0f), Vector3.UnitY, 0.9f, 0.15f, height, 8, Steel);
        var tip = c + new Vector3(0f, height + 0.3f, 0f);
        // The beacon is an object with a mesh of its own, not part of the batch, so that it can
        // carry a lens flare. Only beacons with a flare are added to _beacons.
        var beacon = _env.CreateChild("Beacon");
        beacon.Transform.LocalPosition = tip;
        var bk = new ShapeKit(new Mesh("beacon"));
        bk.Box(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Color.White);
        bk.Mesh.Apply();
        var renderer = beacon.AddComponent<MeshRenderer>();
        renderer.Mesh = bk.Mesh;
        renderer.Material = _materials.Beacon;
        renderer.IsStatic = true;
        if (flare)
        {
            var lensFlare = beacon.AddComponent<LensFlare>();
            lensFlare.Color = new Color(1f, 0.35f, 0.25f);
            lensFlare.Size = 10f;
            _beacons.Add(beacon);
        }
    }

    private void LandmarkBlock(int district, GroundRect inner)
    {
        // The skyscraper stands on a plaza with a ring of trees; a small pavilion sits in one corner.
        Plaza(district, inner);
        var size = MathF.Min(inner.Width, inner.Depth) * Next(0.46f, 0.56f);
        var c = inner.Center(0f);
        var foot = new GroundRect(c.X - (size / 2f), c.Z - (size / 2f), c.X + (size / 2f), c.Z + (size / 2f));
        Building(district, foot, BuildingKind.Landmark);
        for (var n = 0; n < 12; n++)
        {
            var a = MathF.Tau * n / 12f;
            // The corners of a square lie 0.707 of its side from the centre, so a ring at 0.72
            // just clears them: a 50 m tower has corners at 35.4 m and trees at 36 m. The ring
            // also stays inside the plaza, as 0.72 × 0.56 is about 0.40 of the shorter side, below
            // one half.
            var r = size * 0.72f;
            Tree(district, new Vector3(c.X + (MathF.Cos(a) * r), _city.KerbHeight, c.Z + (MathF.Sin(a) * r)), Next(0.8f, 1.1f));
        }

        var corner = new GroundRect(inner.MinX + 2f, inner.MinZ + 2f, inner.MinX + 14f, inner.MinZ + 12f);
        Building(district, corner, BuildingKind.Shop);
    }

    private void Plaza(int district, GroundRect r)
    {
        var k = _batch.For(district, _materials.VertexColour);
        // Raised 2 cm above the slab so that the two flat surfaces do not flicker through each
        // other. The park's paths use the same lift.
        FlatQuad(k, Shrink(r, 0.5f), _city.KerbHeight + 0.02f, new Color(0.74f, 0.7f, 0.64f));
    }

    private void Park(int district, GroundRect inner)
    {
        var kerb = _city.KerbHeight;
        var paths = _batch.For(district, _materials.VertexColour);
        var path = new Color(0.78f, 0.72f, 0.6f);
        var c = inner.Center(0f);
        FlatQuad(paths, new GroundRect(inner.MinX, c.Z - 2f, inner.MaxX, c.Z + 2f), kerb + 0.02f, path);
        // The north-south path is drawn in two pieces that stop at the edges of the other path, so
        // the crossing is not covered twice.
        FlatQuad(paths, new GroundRect(c.X - 2f, inner.MinZ, c.X + 2f, c.Z - 2f), kerb + 0.02f, path);
        FlatQuad(paths, new GroundRect(c.X - 2f, c.Z + 2f, c.X + 2f, inner.MaxZ), kerb + 0.02f, path);
        // A fountain where the paths cross.
        paths.Cylinder(new Vector3(c.X, kerb + 0.3f, c.Z), Vector3.UnitY, 5f, 0.6f, 16, Stone);
        var pool = _batch.For(district, _poolWater);
        // The water's top is 0.66 m above the kerb and the basin's is 0.6 m, so the pool shows as
        // a disc inside a stone rim 0.5 m wide.
        pool.Cylinder(new Vector3(c.X, kerb + 0.35f, c.Z), Vector3.UnitY, 4.5f, 0.62f, 16, Color.White);
        paths.Cylinder(new Vector3(c.X, kerb + 1.2f, c.Z), Vector3.UnitY, 0.5f, 2f, 8, Stone);
        AddDistrictCollider(district, new Vector3(c.X, kerb + 0.3f, c.Z), new Vector3(9f, 0.6f, 9f));

        var trees = 30 + _rng.Next(16);
        for (var n = 0; n < trees; n++)
        {
            var x = Next(inner.MinX + 3f, inner.MaxX - 3f);
            var z = Next(inner.MinZ + 3f, inner.MaxZ - 3f);
            // The path reaches 2 m from its centre line, so trees keep at least 2.5 m from its
            // edge. The same test keeps them off the fountain: the nearest allowed spot is about
            // 6.4 m from the centre, and the basin's radius is 5 m. Rejected spots are not
            // retried, so fewer than the 30 to 45 tried will usually stand.
            if (MathF.Abs(x - c.X) < 4.5f || MathF.Abs(z - c.Z) < 4.5f)
            {
                continue; // keep the paths clear
            }

            Tree(district, new Vector3(x, kerb, z), Next(0.75f, 1.35f));
        }

        // Benches along the east-west path.
        var bench = new Color(0.45f, 0.3f, 0.18f);
        for (var x = inner.MinX + 8f; x < inner.MaxX - 8f; x += 14f)
        {
            // No bench is placed within 8 m of the centre, which leaves room around the fountain.
            if (MathF.Abs(x - c.X) > 8f)
            {
                paths.Box(new Vector3(x, kerb + 0.45f, c.Z - 2.8f), new Vector3(1.8f, 0.1f, 0.5f), bench);
                paths.Box(new Vector3(x, kerb + 0.22f, c.Z - 2.8f), new Vector3(1.6f, 0.44f, 0.1f), PoleColour, BoxFaces.Sides);
            }
        }
    }

    /// <summary>A low-poly tree: a trunk and two overlapping blobs of leaves. Trunks collide; leaves do not.</summary>
    private void Tree(int district, Vector3 foot, float scale)
    {
        var k = _batch.For(district, _materials.VertexColour);
        var trunk = new Color(0.42f, 0.3f, 0.2f);
        var leaf = Color.Lerp(new Color(0.22f, 0.48f, 0.2f), new Color(0.4f, 0.6f, 0.22f), (float)_rng.NextDouble());
        var h = 2.6f * scale;
        k.Box(foot + new Vector3(0f, h / 2f, 0f), new Vector3(0.35f * scale, h, 0.35f * scale), trunk, BoxFaces.Sides);
        k.Blob(foot + new Vector3(0f, h + (1.4f * scale), 0f), new Vector3(2.3f, 2f, 2.3f) * scale, leaf);
        k.Blob(foot + new Vector3(0.6f * scale, h + (2.6f * scale), -0.4f * scale), new Vector3(1.5f, 1.4f, 1.5f) * scale, Color.Lerp(leaf, Color.White, 0.08f));
        // The collider covers the trunk alone and is slightly wider than it, scaled with the tree.
        AddDistrictCollider(district, foot + new Vector3(0f, h / 2f, 0f), new Vector3(0.4f * scale, h, 0.4f * scale));
    }

    /// <summary>
    /// Cars parked in the kerb lane of ordinary streets, nose along the traffic, in rows of a few cars as
    /// real parking fills up, so the streets that have them look lived in. Pauses after each
    /// <see cref="ParkedBands"/>th of them, always as many times as there are bands.
    /// </summary>
    private IEnumerable<CityPiece> ParkedCars()
    {
        // As an iterator, this runs only while its caller enumerates it, and stops at each yield.
        // The caller must go through to the end, or the remaining cars are never placed.
        var placed = 0;
        var band = 1;
        var tries = 0;
        var kerbLane = (_city.RoadWidth / 2f) - 2f;
        // The cap of 20 tries per wanted car ends the search when the random roads keep being
        // refused or have no room. A try may place a whole row or nothing.
        while (placed < _city.Traffic.ParkedCount && tries++ < _city.Traffic.ParkedCount * 20)
        {
            var road = _roads[_rng.Next(_roads.Count)];
            if (road.OnBridge || IsBoulevardRoad(road))
            {
                continue;
            }

            var length = Vector3.Distance(road.From, road.To);
            var dir = Vector3.Normalize(road.To - road.From);
            var side = _rng.NextDouble() < 0.5 ? -1f : 1f;
            var normal = Vector3.Cross(Vector3.UnitY, dir); // left of dir
            // Right-hand traffic: a car on the left of dir faces against it.
            var facing = side > 0f ? -dir : dir;
            var row = Math.Min(_rng.Next(2, 7), _city.Traffic.ParkedCount - placed);
            // Rows start at least 14 m from the road's beginning. On a 100 m road a row of 4
            // starts between 14 and 58 m; on a short road both limits become 14, and the check in
            // the loop drops cars that would come within 12 m of the far end.
            var start = Next(14f, MathF.Max(14f, length - 14f - (row * 7f)));
            for (var n = 0; n < row; n++)
            {
                var t = start + (n * Next(6.5f, 8f));
                if (t > length - 12f)
                {
                    break;
                }

                var position = road.From + (dir * t) + (normal * (side * kerbLane));
                // A spot near the spawn point is left empty and not counted, so later tries make
                // up the number.
                if (!IsNearSpawnStreet(position))
                {
                    ParkCar(position, facing);
                    placed++;
                }
            }

            // With 90 cars and 3 bands it pauses once 30 and then 60 are placed. The last band is
            // held back for the loop below, so the pauses add up to the number of bands even if no
            // car was placed.
            if (placed >= band * _city.Traffic.ParkedCount / ParkedBands && band < ParkedBands)
            {
                band++;
                yield return CityPiece.ParkedCars;
            }
        }

        // As many pieces as the plan counts, even when the kerbs ran out of room early.
        for (; band <= ParkedBands; band++)
        {
            yield return CityPiece.ParkedCars;
        }
    }

    private void ParkCar(Vector3 position, Vector3 facing)
    {
        var cars = _content.Cars;
        // The with expression makes a repainted copy, so the car list in the content keeps its own
        // paint.
        var car = cars[_rng.Next(cars.Count)] with { Paint = TrafficPaint() };
        // System.Numerics applies the left matrix first, so the car is turned about its own origin
        // and then moved. The other order would swing it round the world's origin.
        var placement = Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(facing, Vector3.UnitY)) * Matrix4x4.CreateTranslation(position);
        var district = District(position.X, position.Z);
        var kits = new CarKits(
            _batch.For(district, _materials.VertexColour),
            _batch.For(district, _materials.Glass),
            _batch.For(district, _materials.HeadLight),
            _batch.For(district, _materials.TailLight),
            _batch.For(district, _materials.Glow));
        CarModels.AppendParkedCar(kits, car, placement);
        var centre = Vector3.Transform(new Vector3(0f, car.Height / 2f, 0f), placement);
        // The collider is given a size but no rotation, so length and width swap when the car
        // points along X. This relies on roads running along X or Z.
        var size = MathF.Abs(facing.X) > 0.5f ? new Vector3(car.Length, car.Height, car.Width) : new Vector3(car.Width, car.Height, car.Length);
        AddDistrictCollider(district, centre, size);
    }

    /// <summary>The two roads through the centre carry no parked cars: the spawn street and the through routes.</summary>
    private bool IsBoulevardRoad(RoadSegment road)
    {
        // One coordinate serves both directions, because the middle road line has the same index
        // on each axis. A road counts when it lies within 1 m of that line, so rounding in its
        // ends does not matter.
        var centre = RoadCentre(_blocks / 2);
        var alongX = MathF.Abs(road.To.X - road.From.X) > 1f;
        return alongX ? MathF.Abs(road.From.Z - centre) < 1f : MathF.Abs(road.From.X - centre) < 1f;
    }

    /// <summary>
    /// Tests the distance to the spawn point itself, so parking is kept out of a 40 m circle and
    /// not off a whole street.
    /// </summary>
    private bool IsNearSpawnStreet(Vector3 p) => Vector3.Distance(p, SpawnPoint()) < 40f;

    private static readonly Color[] TrafficPaints =
    [
        new(0.85f, 0.85f, 0.87f), new(0.1f, 0.1f, 0.12f), new(0.55f, 0.57f, 0.6f), new(0.7f, 0.12f, 0.12f),
        new(0.12f, 0.25f, 0.55f), new(0.9f, 0.75f, 0.2f), new(0.2f, 0.45f, 0.3f), new(0.95f, 0.95f, 0.95f),
    ];

    private Color TrafficPaint() => TrafficPaints[_rng.Next(TrafficPaints.Length)];
}
