/*
 * Builds the visible shapes of a car from the numbers in its CarDefinition, by appending coloured
 * primitives to ShapeKits the caller supplies; nothing is returned, and the class holds no state
 * beyond its fixed colours. The body, wheels, wings, tail fin and jet nozzles are separate calls.
 * AppendBody chooses a recipe by body style and fills in cabin, lamps, bumpers and similar parts
 * through the private helpers, while AppendTailFin and AppendJetNozzles work in the same car
 * space. Wheels and wings are built round their own origin, so the caller has to place them on the
 * car. Many offsets are chosen so that neighbouring parts overlap by a few millimetres or sit at
 * slightly different depths, so moving one part often means moving its neighbour.
 */
using System.Numerics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.scenes.geometry;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.cars;

/// <summary>The kits one car's shapes go into, one per material (paint, glass, lights, glow); paint and glass may be one kit.</summary>
public readonly record struct CarKits(ShapeKit Paint, ShapeKit Glass, ShapeKit HeadLights, ShapeKit TailLights, ShapeKit Glow);

/// <summary>
/// The shapes of the cars: a body per <see cref="BodyStyle"/>, wheels with rims, wing sets per
/// <see cref="WingStyle"/> and the flight parts. Car space: origin on the ground under the car's centre,
/// forward -Z, right +X. Shapes stay within the car's length, width and height from its definition
/// (spoilers and roof bars aside), so colliders made from those numbers fit.
/// </summary>
public static class CarGeometry
{
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.78f, 0.8f, 0.84f);
    /// <summary>
    /// Also colours the biplane struts, the bat wing's spar and the spokes of the plain wheel, so a
    /// change here reaches well beyond the body.
    /// </summary>
    private static readonly Color Trim = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Chrome = new(0.85f, 0.86f, 0.9f);

    /// <summary>Windows carry their tint as vertex colour, so they can share a mesh with the paint where a car needs few draw calls.</summary>
    private static readonly Color GlassTint = new(0.16f, 0.2f, 0.26f);

    /// <summary>
    /// Adds the shell, lamps and fittings, but neither wheels nor wings. Each style splits the
    /// height at a belt line: the chassis fills the space from the clearance up to it, and the
    /// cabin or canopy stands on top. A body style without a case here adds nothing and raises no
    /// error.
    /// </summary>
    public static void AppendBody(CarKits k, CarDefinition car)
    {
        var length = car.Length;
        var width = car.Width;
        var height = car.Height;
        // The underside follows the wheel size: a radius of 0.4 puts it at 0.22, below the centre
        // of a wheel standing on the ground, so the chassis hides the upper part of the wheel's
        // inner side.
        var clearance = car.Wheels.Radius * 0.55f;
        var paint = car.Paint;
        var accent = car.Accent;
        // Forward is -Z, so the nose has the negative value: a length of 4 gives front -2 and back
        // 2. Adding to front or subtracting from back moves a part inwards.
        var front = -length / 2f;
        var back = length / 2f;
        switch (car.BodyStyle)
        {
            case BodyStyle.SportsCoupe:
            {
                // With clearance 0.22 and height 1.22 the belt line is 0.22 + 1.0 * 0.45 = 0.67.
                // The chassis is then 0.45 high and centred at 0.445, because boxes are placed by
                // their centre.
                var beltTop = clearance + ((height - clearance) * 0.45f);
                var chassisH = beltTop - clearance;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), 0.25f), new Vector3(width * 0.96f, chassisH, length * 0.78f), paint);
                // The nose ends at -0.28 of the length plus 0.02, and the main box begins at 0.25
                // minus 0.39 of the length. For a length of 4.4 that is -1.21 against -1.47, so
                // the two overlap and leave no gap; below a length of about 2.1 they would part.
                k.Paint.Wedge(new Vector3(0f, clearance + (chassisH / 2f), front + (length * 0.11f) + 0.02f), new Vector3(width * 0.94f, chassisH, length * 0.22f), chassisH * 0.45f, paint);
                // The front and rear slopes take 0.16 and 0.12 of the length out of a cabin of
                // 0.42, which leaves a short roof of 0.14: about 0.62 on a car 4.4 long.
                Cabin(k, beltTop, height, -0.05f, length * 0.42f, width * 0.8f, length * 0.16f, length * 0.12f, paint);
                k.Paint.Box(new Vector3(0f, clearance * 0.75f, front + 0.15f), new Vector3(width * 0.98f, 0.06f, 0.35f), accent); // splitter
                Spoiler(k, back - 0.25f, beltTop + 0.28f, width * 0.9f, accent);
                SideSkirts(k, car, clearance, accent);
                Lights(k, car, beltTop - 0.12f, front + 0.02f, back, width * 0.32f);
                break;
            }

            case BodyStyle.Muscle:
            {
                var beltTop = clearance + ((height - clearance) * 0.5f);
                var chassisH = beltTop - clearance;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), 0f), new Vector3(width * 0.95f, chassisH, length * 0.96f), paint);
                Cabin(k, beltTop, height, 0.25f, length * 0.36f, width * 0.82f, length * 0.1f, length * 0.06f, paint);
                // Centred 0.05 above the belt line and 0.12 high, the scoop sinks 0.01 into the
                // bonnet, which avoids a visible gap or two faces in the same plane.
                k.Paint.Box(new Vector3(0f, beltTop + 0.05f, front + (length * 0.22f)), new Vector3(width * 0.28f, 0.12f, length * 0.2f), accent); // bonnet scoop
                Stripes(k, car, beltTop, height, accent);
                Bumper(k, width, clearance + 0.12f, front, -1f, Chrome);
                Bumper(k, width, clearance + 0.12f, back, 1f, Chrome);
                Spoiler(k, back - 0.2f, beltTop + 0.1f, width * 0.85f, Trim);
                Lights(k, car, beltTop - 0.15f, front, back, width * 0.34f);
                break;
            }

            case BodyStyle.Pickup:
            {
                var beltTop = clearance + ((height - clearance) * 0.52f);
                var chassisH = beltTop - clearance;
                // Divides the car into a cab section and a load bed. For a length of 5 the split
                // is at 0.4, so the cab section runs from -2.5 to 0.4 and the bed covers the
                // remaining 2.1 with its middle at 1.45. The cabin ends at 0.07 of the length,
                // just ahead of the split.
                var cabBack = length * 0.08f;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), front + ((cabBack - front) / 2f)), new Vector3(width * 0.96f, chassisH, cabBack - front), paint);
                Cabin(k, beltTop, height, front + (length * 0.42f), length * 0.3f, width * 0.88f, length * 0.08f, 0.02f, paint);
                // The load bed: a floor and three low walls.
                var bedLen = back - cabBack;
                var bedMid = cabBack + (bedLen / 2f);
                // The walls hang down from the belt line by 0.8 of the chassis height and the
                // floor fills the lowest 0.4, so they overlap by 0.2 and the open bed is 0.6 of
                // the chassis height deep.
                var wallH = chassisH * 0.8f;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH * 0.2f), bedMid), new Vector3(width * 0.96f, chassisH * 0.4f, bedLen), paint);
                // The wall spans 0.44 to 0.48 of the width from the centre, which makes its outer
                // face flush with the floor and the cab section, both 0.96 of the width across.
                k.Paint.Box(new Vector3(-width * 0.46f, beltTop - (wallH / 2f), bedMid), new Vector3(width * 0.04f, wallH, bedLen), paint);
                k.Paint.Box(new Vector3(width * 0.46f, beltTop - (wallH / 2f), bedMid), new Vector3(width * 0.04f, wallH, bedLen), paint);
                k.Paint.Box(new Vector3(0f, beltTop - (wallH / 2f), back - 0.03f), new Vector3(width * 0.96f, wallH, 0.06f), paint);
                // The 0.6 offset is a fixed distance, not a share of the length; the bar stays
                // within the bed as long as the car is longer than 3. The two uprights run from
                // 0.025 below the belt line to 0.425 above it, so they join this lower tube to the
                // upper one.
                k.Paint.Box(new Vector3(0f, beltTop - 0.05f, bedMid + 0.6f), new Vector3(width * 0.8f, 0.06f, 0.06f), accent); // roll bar
                k.Paint.Box(new Vector3(-width * 0.38f, beltTop + 0.2f, bedMid + 0.6f), new Vector3(0.06f, 0.45f, 0.06f), accent);
                k.Paint.Box(new Vector3(width * 0.38f, beltTop + 0.2f, bedMid + 0.6f), new Vector3(0.06f, 0.45f, 0.06f), accent);
                k.Paint.Box(new Vector3(0f, beltTop + 0.42f, bedMid + 0.6f), new Vector3(width * 0.82f, 0.06f, 0.06f), accent);
                Fenders(k, car, accent);
                Bumper(k, width, clearance + 0.1f, front, -1f, accent);
                Bumper(k, width, clearance + 0.1f, back, 1f, accent);
                // Three lamps at x -0.3, 0 and 0.3. They go into the headlight kit, so they share
                // whatever material the headlights get.
                for (var i = -1; i <= 1; i++)
                {
                    k.HeadLights.Box(new Vector3(i * 0.3f, height + 0.06f, front + (length * 0.3f)), new Vector3(0.18f, 0.1f, 0.08f), Color.White); // roof lamps
                }

                Lights(k, car, beltTop - 0.15f, front, back, width * 0.36f);
                break;
            }

            case BodyStyle.Hatch:
            {
                var beltTop = clearance + ((height - clearance) * 0.48f);
                var chassisH = beltTop - clearance;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), 0f), new Vector3(width * 0.95f, chassisH, length * 0.97f), paint);
                // The rear inset is a fixed 0.04, which keeps the back window almost upright,
                // while the windscreen slopes over 0.2 of the length. On a car 4 long the cabin is
                // 2.72 and its roof 1.88.
                Cabin(k, beltTop, height, 0.2f, length * 0.68f, width * 0.86f, length * 0.2f, 0.04f, paint);
                k.Paint.Box(new Vector3(0f, height + 0.03f, 0.5f), new Vector3(width * 0.5f, 0.05f, length * 0.3f), accent); // roof stripe
                Bumper(k, width, clearance + 0.08f, front, -1f, Trim);
                Bumper(k, width, clearance + 0.08f, back, 1f, Trim);
                Spoiler(k, back - 0.15f, height - 0.02f, width * 0.78f, accent);
                Lights(k, car, beltTop - 0.12f, front, back, width * 0.33f);
                break;
            }

            case BodyStyle.Suv:
            {
                var beltTop = clearance + ((height - clearance) * 0.5f);
                var chassisH = beltTop - clearance;
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), 0f), new Vector3(width * 0.96f, chassisH, length * 0.96f), paint);
                // The cabin top is lowered by 0.08 to make room for the roof rails. The roof panel
                // then ends 0.035 below the car's height, and the rails run from 0.06 below it to
                // 0.02 above, so they stay rooted in the panel.
                Cabin(k, beltTop, height - 0.08f, 0.35f, length * 0.7f, width * 0.9f, length * 0.1f, 0.02f, paint);
                // Roof rails and a spare wheel on the tailgate.
                k.Paint.Box(new Vector3(-width * 0.38f, height - 0.02f, 0.35f), new Vector3(0.05f, 0.08f, length * 0.6f), Chrome);
                k.Paint.Box(new Vector3(width * 0.38f, height - 0.02f, 0.35f), new Vector3(0.05f, 0.08f, length * 0.6f), Chrome);
                // The tyre reaches from 0.01 inside the car's back end to 0.21 behind it. The
                // accent cap on the next line starts at 0.20 and ends at 0.24, so it overlaps the
                // tyre slightly and still stands out from it.
                k.Paint.Cylinder(new Vector3(0f, beltTop + 0.05f, back + 0.1f), Vector3.UnitZ, car.Wheels.Radius * 0.95f, 0.22f, 12, Tyre);
                k.Paint.Cylinder(new Vector3(0f, beltTop + 0.05f, back + 0.22f), Vector3.UnitZ, car.Wheels.Radius * 0.5f, 0.04f, 10, accent);
                Fenders(k, car, Trim);
                // Bull bar.
                k.Paint.Box(new Vector3(0f, clearance + 0.3f, front - 0.12f), new Vector3(width * 0.7f, 0.07f, 0.07f), Chrome);
                k.Paint.Box(new Vector3(-width * 0.3f, clearance + 0.15f, front - 0.1f), new Vector3(0.07f, 0.45f, 0.07f), Chrome);
                k.Paint.Box(new Vector3(width * 0.3f, clearance + 0.15f, front - 0.1f), new Vector3(0.07f, 0.45f, 0.07f), Chrome);
                // The rear alone gets a bumper in this style, as the bull bar takes its place at
                // the nose.
                Bumper(k, width, clearance + 0.08f, back, 1f, Trim);
                Lights(k, car, beltTop - 0.15f, front, back, width * 0.36f);
                break;
            }

            case BodyStyle.Hover:
            {
                var beltTop = clearance + ((height - clearance) * 0.42f);
                var chassisH = beltTop - clearance;
                // The nose covers the first 0.4 of the length and the box behind it the other 0.6,
                // so they meet exactly at -0.1 of the length: -0.45 on a car 4.5 long. Change both
                // shares together or a gap opens.
                k.Paint.Wedge(new Vector3(0f, clearance + (chassisH / 2f), front + (length * 0.2f)), new Vector3(width * 0.92f, chassisH, length * 0.4f), chassisH * 0.25f, paint);
                k.Paint.Box(new Vector3(0f, clearance + (chassisH / 2f), length * 0.2f), new Vector3(width, chassisH, length * 0.6f), paint);
                // A bubble canopy: glass rising to a point, no painted roof.
                k.Glass.TaperedBox(new Vector3(0f, beltTop + ((height - beltTop) / 2f), 0.1f), new Vector3(width * 0.6f, height - beltTop, length * 0.45f), width * 0.14f, length * 0.16f, length * 0.12f, GlassTint);
                // Side pods hiding the upper wheels, and glowing strips along them.
                k.Paint.Box(new Vector3(-width * 0.47f, beltTop - 0.05f, 0f), new Vector3(width * 0.1f, 0.2f, length * 0.9f), accent);
                k.Paint.Box(new Vector3(width * 0.47f, beltTop - 0.05f, 0f), new Vector3(width * 0.1f, 0.2f, length * 0.9f), accent);
                // Centred on the side face of the full-width hull, so half of its 0.03 thickness
                // shows outside and the rest is sunk in.
                k.Glow.Box(new Vector3(-width * 0.5f, clearance + 0.08f, 0f), new Vector3(0.03f, 0.05f, length * 0.8f), Color.White);
                k.Glow.Box(new Vector3(width * 0.5f, clearance + 0.08f, 0f), new Vector3(0.03f, 0.05f, length * 0.8f), Color.White);
                k.Glow.Box(new Vector3(0f, clearance + 0.02f, 0f), new Vector3(width * 0.7f, 0.02f, length * 0.6f), Color.White); // under-glow
                // Twin tail fins.
                k.Paint.Plate(new Vector3(-width * 0.3f, beltTop, back - 0.7f), new Vector3(-width * 0.3f, beltTop, back), new Vector3(-width * 0.3f, beltTop + 0.45f, back + 0.05f), new Vector3(-width * 0.3f, beltTop + 0.45f, back - 0.25f), 0.05f, accent);
                k.Paint.Plate(new Vector3(width * 0.3f, beltTop, back - 0.7f), new Vector3(width * 0.3f, beltTop, back), new Vector3(width * 0.3f, beltTop + 0.45f, back + 0.05f), new Vector3(width * 0.3f, beltTop + 0.45f, back - 0.25f), 0.05f, accent);
                // One wide light bar at each end replaces the two pairs that Lights would add.
                // They still go into the headlight and taillight kits, so their materials work as
                // on the other styles.
                k.HeadLights.Box(new Vector3(0f, beltTop - 0.12f, front + (length * 0.02f)), new Vector3(width * 0.7f, 0.04f, 0.04f), Color.White);
                k.TailLights.Box(new Vector3(0f, beltTop - 0.1f, back), new Vector3(width * 0.9f, 0.05f, 0.04f), Color.White);
                break;
            }
        }
    }

    /// <summary>One wheel in wheel space (axle along X, centre at the origin); <paramref name="outward"/> is −1 for left wheels.</summary>
    public static void AppendWheel(ShapeKit k, WheelLayout w, float outward, Color hubColour)
    {
        k.Cylinder(Vector3.Zero, Vector3.UnitX, w.Radius, w.Width, 14, Tyre);
        // Rim, hub and spokes sit on the side given by the sign of outward, each at its own depth
        // so that no faces coincide. For a width of 0.3 the tyre ends at 0.15, the rim at 0.165,
        // the spokes at 0.177 and the hub at 0.185.
        var face = outward * ((w.Width / 2f) + 0.005f);
        k.Cylinder(new Vector3(face, 0f, 0f), Vector3.UnitX, w.Radius * 0.66f, 0.02f, 14, Rim);
        k.Cylinder(new Vector3(face + (outward * 0.015f), 0f, 0f), Vector3.UnitX, w.Radius * 0.2f, 0.03f, 8, hubColour);
        // Five spokes make the rim read as a rim and show the wheel turning.
        for (var s = 0; s < 5; s++)
        {
            // Spokes stand 72 degrees apart. Each is centred at 0.4 of the radius and 0.42 long,
            // so it runs from 0.19, under the hub of 0.2, to 0.61, inside the rim of 0.66.
            var a = MathF.Tau * s / 5f;
            var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var mid = new Vector3(face + (outward * 0.012f), 0f, 0f) + (dir * w.Radius * 0.4f);
            var saved = k.Placement;
            // The leftmost matrix applies first: the spoke is turned about the axle, moved out to
            // its middle, then carried by the caller's placement. Rotating by a takes +Y to
            // exactly dir, so the box's long side points along the spoke.
            k.Placement = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(mid) * saved;
            k.Box(Vector3.Zero, new Vector3(0.02f, w.Radius * 0.42f, 0.06f), Rim);
            // Without this each spoke would build on the transform of the one before, and the
            // caller would get its kit back with a changed placement.
            k.Placement = saved;
        }
    }

    /// <summary>
    /// The wheel of a car seen in passing (parked along the kerb, or traffic whose wheels are part of its body):
    /// a tread and the two flat sides, with the rim, hub and spokes drawn onto the outer one. Such a wheel
    /// never turns or comes close enough for the depth of its rim to show, and the cars of the city's
    /// streets are nearly half the triangles of its scenery: 76 triangles, where the turning wheel has 204.
    /// </summary>
    public static void AppendPlainWheel(ShapeKit k, WheelLayout w, float outward, Color hubColour)
    {
        // The triangle count depends on this: 24 for the tread, 12 for each of three discs, 10 for
        // the spokes and 6 for the hub make 76. One more side adds five.
        const int sides = 12;
        var half = w.Width / 2f;
        var inner = new Vector3(-half, 0f, 0f);
        var outer = new Vector3(half, 0f, 0f);
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0)) * w.Radius;
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1)) * w.Radius;
            // The angle steps from +Y towards +Z; this order faces away from the axle.
            k.Quad(inner + d1, outer + d1, outer + d0, inner + d0, Tyre);
        }

        // Serves both as an offset direction and as the discs' normal, so outward has to be
        // exactly -1 or 1.
        var axis = new Vector3(outward, 0f, 0f);
        // The inner side shows under the car from a low camera.
        k.Disc(-axis * half, -axis, w.Radius, sides, Tyre);
        k.Disc(axis * half, axis, w.Radius, sides, Tyre);
        // From here each flat layer lies 0.01 further out than the last: side, rim, spokes, hub.
        // For a width of 0.3 they are at 0.15, 0.16, 0.17 and 0.18; in one plane they would
        // flicker against each other.
        k.Disc(axis * (half + 0.01f), axis, w.Radius * 0.66f, sides, Rim);
        for (var s = 0; s < 5; s++)
        {
            var a = MathF.Tau * s / 5f;
            var along = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            // The cross product changes sign with the axis, so the corner order below faces
            // outwards on left and right wheels alike. The factor is half the spoke's width of
            // 0.06.
            var across = Vector3.Cross(along, axis) * 0.03f;
            var root = (axis * (half + 0.02f)) + (along * w.Radius * 0.18f);
            var tip = (axis * (half + 0.02f)) + (along * w.Radius * 0.62f);
            k.Quad(root - across, root + across, tip + across, tip - across, Trim);
        }

        k.Disc(axis * (half + 0.03f), axis, w.Radius * 0.2f, 6, hubColour);
    }

    /// <summary>
    /// One wing of a set, in wing space: the root at the origin (where it hinges on the body side), the tip
    /// towards <paramref name="side"/> (−1 left, +1 right). Navigation lights go into <paramref name="navLight"/>.
    /// </summary>
    public static void AppendWing(ShapeKit k, ShapeKit navLight, WingSetDefinition wing, float carWidth, float side)
    {
        // Span is measured from tip to tip across the car, so half the car's width comes off half
        // the span: a span of 6 on a car 2 wide gives 2 per wing. A span of 3 would give 0.5 and
        // is raised to 0.8, so a wing never shrinks to nothing or turns inside out.
        var reach = MathF.Max(0.8f, (wing.Span / 2f) - (carWidth / 2f));
        var c = wing.Color;
        // Signed, unlike reach: use tipX for positions along X, and reach for sizes and heights,
        // which must stay positive on the left wing.
        var tipX = side * reach;
        // Each style must set this to its own tip, as the lamp after the switch is placed from it.
        Vector3 tipLight;
        switch (wing.Style)
        {
            case WingStyle.Swept:
                k.Plate(new Vector3(0f, 0f, -0.9f), new Vector3(0f, 0f, 0.8f), new Vector3(tipX, 0.15f, 1.6f), new Vector3(tipX, 0.15f, 0.9f), 0.08f, c);
                // Reuses the main plate's two tip corners as its lower edge, so the two must be
                // changed together to stay joined.
                k.Plate(new Vector3(tipX, 0.15f, 0.9f), new Vector3(tipX, 0.15f, 1.6f), new Vector3(tipX, 0.7f, 1.75f), new Vector3(tipX, 0.7f, 1.4f), 0.05f, c); // winglet
                tipLight = new Vector3(tipX, 0.15f, 1.2f);
                break;
            case WingStyle.Biplane:
                k.Plate(new Vector3(0f, -0.15f, -0.55f), new Vector3(0f, -0.15f, 0.55f), new Vector3(tipX, -0.1f, 0.55f), new Vector3(tipX, -0.1f, -0.55f), 0.07f, c);
                k.Plate(new Vector3(0f, 0.75f, -0.65f), new Vector3(0f, 0.75f, 0.45f), new Vector3(tipX, 0.8f, 0.45f), new Vector3(tipX, 0.8f, -0.65f), 0.07f, c);
                for (var s = 1; s <= 2; s++)
                {
                    // Struts stand at about 0.45 and 0.91 of the reach, or 1.0 and 2.0 for a reach
                    // of 2.2, which keeps the outer pair just inside the tip. They span heights
                    // -0.12 to 0.78 and so end within the two planes.
                    var x = tipX * (s / 2.2f);
                    k.Box(new Vector3(x, 0.33f, -0.3f), new Vector3(0.05f, 0.9f, 0.05f), Trim);
                    k.Box(new Vector3(x, 0.33f, 0.3f), new Vector3(0.05f, 0.9f, 0.05f), Trim);
                }

                tipLight = new Vector3(tipX, 0.8f, -0.1f);
                break;
            case WingStyle.Bat:
                // A leading-edge spar and three membranes whose scalloped trailing edge ends in claws.
                k.Plate(new Vector3(0f, 0.05f, -0.5f), new Vector3(0f, 0.05f, -0.3f), new Vector3(tipX, 0.4f, -0.15f), new Vector3(tipX * 1.02f, 0.42f, -0.35f), 0.1f, Trim);
                // Each membrane covers a third of the reach and climbs with the spar from 0.05 to
                // 0.4. Its trailing edge runs forward as it goes out, and the next one starts
                // further back again: 1.2 to 0.6, 0.95 to 0.4, 0.7 to 0.2. Those jumps form the
                // scallops.
                for (var m = 0; m < 3; m++)
                {
                    var x0 = tipX * (m / 3f);
                    var x1 = tipX * ((m + 1) / 3f);
                    var y0 = 0.05f + (0.35f * (m / 3f));
                    var y1 = 0.05f + (0.35f * ((m + 1) / 3f));
                    k.Plate(new Vector3(x0, y0, -0.35f), new Vector3(x0 + (side * 0.1f), y0, 1.2f - (0.25f * m)), new Vector3(x1 - (side * 0.25f), y1, 0.6f - (0.2f * m)), new Vector3(x1, y1, -0.2f), 0.04f, c);
                }

                tipLight = new Vector3(tipX, 0.42f, -0.3f);
                break;
            case WingStyle.Glider:
                // The tip rises by 0.08 of the reach, so a longer wing keeps the same upward
                // angle: a reach of 2.5 lifts it by 0.2, to 0.3.
                k.Plate(new Vector3(0f, 0.1f, -0.45f), new Vector3(0f, 0.1f, 0.35f), new Vector3(tipX, 0.1f + (reach * 0.08f), 0.15f), new Vector3(tipX, 0.1f + (reach * 0.08f), -0.3f), 0.06f, c);
                k.Box(new Vector3(tipX * 0.5f, 0.1f + (reach * 0.04f), -0.38f), new Vector3(reach * 0.9f, 0.03f, 0.04f), Trim); // leading-edge stripe
                tipLight = new Vector3(tipX, 0.1f + (reach * 0.08f), -0.1f);
                break;
            // Any style without its own case gets this shape as well, so a wing is always drawn
            // and the tip lamp always has a position.
            default: // Delta
                k.Plate(new Vector3(0f, 0f, -1.4f), new Vector3(0f, 0f, 1.3f), new Vector3(tipX, 0.05f, 1.3f), new Vector3(tipX, 0.05f, 0.9f), 0.09f, c);
                tipLight = new Vector3(tipX, 0.05f, 1.1f);
                break;
        }

        // Moved out by half its width, so its inner face lies on the tip. It is white for both
        // sides; a difference between left and right has to come from the kit passed in.
        navLight.Box(tipLight + new Vector3(side * 0.04f, 0f, 0f), new Vector3(0.08f, 0.08f, 0.16f), Color.White);
    }

    /// <summary>The tail fin on the roof's back edge.</summary>
    public static void AppendTailFin(ShapeKit k, CarDefinition car)
    {
        var back = car.Length / 2f;
        // Sets the fin's foot below the roof top: a height of 1.3 gives 1.01, with the fin's tip
        // at 1.91. The fin and tailplanes have fixed sizes, and just their position follows the
        // car.
        var y = car.Height * 0.78f;
        k.Plate(new Vector3(0f, y, back - 1.1f), new Vector3(0f, y, back - 0.1f), new Vector3(0f, y + 0.9f, back + 0.15f), new Vector3(0f, y + 0.9f, back - 0.35f), 0.06f, car.Accent);
        // Tailplanes either side of the fin.
        k.Plate(new Vector3(0f, y + 0.05f, back - 0.5f), new Vector3(0f, y + 0.05f, back), new Vector3(-0.9f, y + 0.1f, back + 0.05f), new Vector3(-0.9f, y + 0.1f, back - 0.25f), 0.05f, car.Accent);
        k.Plate(new Vector3(0f, y + 0.05f, back - 0.5f), new Vector3(0f, y + 0.05f, back), new Vector3(0.9f, y + 0.1f, back + 0.05f), new Vector3(0.9f, y + 0.1f, back - 0.25f), 0.05f, car.Accent);
    }

    /// <summary>Two jet nozzles under the tail; their inner glow goes into <paramref name="glow"/>.</summary>
    public static void AppendJetNozzles(ShapeKit k, ShapeKit glow, CarDefinition car)
    {
        var back = car.Length / 2f;
        var y = car.Wheels.Radius * 1.3f;
        foreach (var x in (ReadOnlySpan<float>)[-car.Width * 0.25f, car.Width * 0.25f])
        {
            // The nozzle runs from 0.1 inside the tail to 0.4 behind it. The glowing disc is
            // centred at 0.41 with a radius of 0.13, narrower than either end of the nozzle, so it
            // shows in the mouth with a metal ring round it.
            k.Frustum(new Vector3(x, y, back + 0.15f), Vector3.UnitZ, 0.2f, 0.16f, 0.5f, 12, Chrome);
            glow.Cylinder(new Vector3(x, y, back + 0.41f), Vector3.UnitZ, 0.13f, 0.03f, 12, Color.White);
        }
    }

    /// <summary>
    /// Bottom and top are heights in car space, while the insets are how far the front and rear
    /// glass lean in by the top. Together they must stay below the length, or no roof is left
    /// between them.
    /// </summary>
    private static void Cabin(CarKits k, float bottom, float top, float centreZ, float length, float width, float insetFront, float insetBack, Color roof)
    {
        var h = top - bottom;
        // The greenhouse is all glass; a painted roof panel and pillars sit on it, so the windows read clearly.
        k.Glass.TaperedBox(new Vector3(0f, bottom + (h / 2f), centreZ), new Vector3(width, h, length), width * 0.06f, insetFront, insetBack, GlassTint);
        var roofLen = length - insetFront - insetBack;
        // Unequal insets move the roof off the cabin's centre: 0.7 in front and 0.5 behind shift
        // it 0.1 towards the tail. The panel sinks 0.005 into the glass and ends 0.045 above top,
        // a height the roof stripes rely on.
        k.Paint.Box(new Vector3(0f, top + 0.02f, centreZ + ((insetFront - insetBack) / 2f)), new Vector3(width * 0.9f, 0.05f, roofLen + 0.05f), roof);
        k.Paint.Box(new Vector3(0f, bottom + 0.02f, centreZ), new Vector3(width + 0.02f, 0.05f, length), Trim);
    }

    /// <summary>
    /// The ends passed in are the lamps' centres, so half of each lamp's 0.05 depth stands out
    /// beyond them. Lamps are white in their own kits, which leaves their look to the kit's
    /// material.
    /// </summary>
    private static void Lights(CarKits k, CarDefinition car, float y, float front, float back, float offsetX)
    {
        var size = new Vector3(car.Width * 0.2f, 0.1f, 0.05f);
        k.HeadLights.Box(new Vector3(-offsetX, y, front), size, Color.White);
        k.HeadLights.Box(new Vector3(offsetX, y, front), size, Color.White);
        k.TailLights.Box(new Vector3(-offsetX, y, back), size, Color.White);
        k.TailLights.Box(new Vector3(offsetX, y, back), size, Color.White);
    }

    /// <summary>
    /// Direction is -1 at the nose and 1 at the tail. The bar then reaches from 0.02 inside the
    /// given end to 0.12 beyond it.
    /// </summary>
    private static void Bumper(CarKits k, float carWidth, float y, float end, float direction, Color colour) =>
        k.Paint.Box(new Vector3(0f, y, end + (direction * 0.05f)), new Vector3(carWidth * 0.98f, 0.16f, 0.14f), colour);

    /// <summary>
    /// The height y is the blade's centre. The two posts hang below it, from y - 0.23 to y - 0.01,
    /// and so overlap the blade's underside at y - 0.025.
    /// </summary>
    private static void Spoiler(CarKits k, float z, float y, float width, Color colour)
    {
        k.Paint.Box(new Vector3(0f, y, z), new Vector3(width, 0.05f, 0.32f), colour);
        k.Paint.Box(new Vector3(-width * 0.35f, y - 0.12f, z), new Vector3(0.05f, 0.22f, 0.1f), colour);
        k.Paint.Box(new Vector3(width * 0.35f, y - 0.12f, z), new Vector3(0.05f, 0.22f, 0.1f), colour);
    }

    private static void SideSkirts(CarKits k, CarDefinition car, float clearance, Color colour)
    {
        k.Paint.Box(new Vector3(-car.Width * 0.485f, clearance + 0.05f, 0f), new Vector3(0.05f, 0.1f, car.Length * 0.5f), colour);
        k.Paint.Box(new Vector3(car.Width * 0.485f, clearance + 0.05f, 0f), new Vector3(0.05f, 0.1f, car.Length * 0.5f), colour);
    }

    /// <summary>
    /// Fitted to the muscle body: the bonnet stripes start at -0.48 of the length, where that
    /// chassis begins, and the roof stripes use its cabin centre of 0.25. They lie 0.015 proud of
    /// the bonnet and of Cabin's roof panel, so a change to either height must be followed here.
    /// </summary>
    private static void Stripes(CarKits k, CarDefinition car, float beltTop, float top, Color colour)
    {
        foreach (var x in (ReadOnlySpan<float>)[-0.18f, 0.18f])
        {
            k.Paint.Box(new Vector3(x, beltTop + 0.005f, -car.Length * 0.27f), new Vector3(0.16f, 0.02f, car.Length * 0.42f), colour);
            k.Paint.Box(new Vector3(x, top + 0.05f, 0.25f), new Vector3(0.16f, 0.02f, car.Length * 0.2f), colour);
        }
    }

    private static void Fenders(CarKits k, CarDefinition car, Color colour)
    {
        var w = car.Wheels;
        foreach (var z in (ReadOnlySpan<float>)[w.FrontAxle, w.RearAxle])
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Sized from the wheel: for radius 0.4, width 0.25 and track 1.6 the flare is
                // centred 0.82 out and 0.85 up, and is 0.35 wide and 1.05 long. Its underside is
                // 0.01 above the top of a wheel standing on the ground.
                k.Paint.Box(new Vector3(side * ((w.Track / 2f) + 0.02f), (w.Radius * 2f) + 0.05f, z), new Vector3(w.Width + 0.1f, 0.08f, (w.Radius * 2f) + 0.25f), colour);
            }
        }
    }
}
