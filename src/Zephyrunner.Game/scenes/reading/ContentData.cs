using System.Text.Json;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.geometry;

namespace Zephyrunner.Game.scenes.reading;

/// <summary>
/// The game's authored content, read from content/content.json: the city's layout numbers, the cars with
/// their wing sets, and the showroom. Loading checks every value; anything wrong or missing throws a
/// <see cref="ContentException"/> naming the file and the field, and the game does not start. A loaded
/// value is always within its documented range.
/// </summary>
public sealed record ContentData(CityContent City, IReadOnlyList<CarDefinition> Cars, ShowroomContent Showroom, JsonElement? Economy, AdsContent? Ads = null, JsonElement? CrossPromo = null, ServicesContent? Services = null)
{
    /// <summary>Where the shipped content lives, relative to the repository or install root.</summary>
    public const string DefaultRelativePath = "content/content.json";

    /// <summary>Reads and checks a content file.</summary>
    public static ContentData Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {ex.Message}", ex);
        }

        return Parse(json, path);
    }

    /// <summary>Checks content given as text; <paramref name="fileName"/> is only used in messages.</summary>
    public static ContentData Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{fileName}: is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }

        using (doc)
        {
            var root = ContentReader.Root(fileName, doc.RootElement);
            var city = CityContent.Read(root.Section("city"));
            var carReaders = root.Objects("cars", 1);
            var cars = new List<CarDefinition>(carReaders.Count);
            foreach (var carReader in carReaders)
            {
                var car = CarDefinition.Read(carReader);
                foreach (var earlier in cars)
                {
                    if (earlier.Id == car.Id)
                    {
                        throw carReader.Fail("id", $"\"{car.Id}\" is used by an earlier car");
                    }
                }

                // One wing index serves every car, so every car must offer the same number of sets.
                if (cars.Count > 0 && car.WingSets.Count != cars[0].WingSets.Count)
                {
                    throw carReader.Fail("wingSets", $"has {car.WingSets.Count} entries but the first car has {cars[0].WingSets.Count}; every car needs the same number");
                }

                cars.Add(car);
            }

            var showroom = ShowroomContent.Read(root.Section("showroom"));
            JsonElement? economy = root.Has("economy") ? root.FreeObject("economy") : null;
            var ads = root.Has(AdsContent.SectionName) ? AdsContent.Read(root.Section(AdsContent.SectionName)) : null;
            JsonElement? crossPromo = root.Has(KestroSettings.SectionName) ? root.FreeObject(KestroSettings.SectionName) : null;
            var services = root.Has(ServicesContent.SectionName) ? ServicesContent.Read(root.Section(ServicesContent.SectionName)) : null;
            root.Done();
            return new ContentData(city, cars, showroom, economy, ads, crossPromo, services);
        }
    }

    /// <summary>
    /// The shipped content file: next to the program or in the nearest folder above it that has one (a
    /// developer's build tree), else in or above the working folder; null when there is none.
    /// </summary>
    public static string? FindDefaultFile(string? startDirectory = null)
    {
        foreach (var start in (ReadOnlySpan<string>)[startDirectory ?? AppContext.BaseDirectory, Directory.GetCurrentDirectory()])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DefaultRelativePath);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Loads the shipped content file, or fails with a message saying where it was looked for.</summary>
    public static ContentData LoadDefault()
    {
        var path = FindDefaultFile() ?? throw new ContentException(
            $"{DefaultRelativePath}: not found in or above the program's folder ({AppContext.BaseDirectory}) or the working folder ({Directory.GetCurrentDirectory()})");
        return Load(path);
    }
}

/// <summary>
/// The "services" section: <see cref="Address"/> is where the maker's services run, such as
/// "https://promo.example"; "" (the shipped value) has the game start its own on 127.0.0.1.
/// </summary>
public sealed record ServicesContent(string Address)
{
    public const string SectionName = "services";

    internal static ServicesContent Read(ContentReader section)
    {
        var address = section.Has("address") ? section.Text("address") : "";
        if (address.Length > 0 && (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
        {
            throw section.Fail("address", $"must be \"\" or an absolute http or https address, found \"{address}\"");
        }

        section.Done();
        return new ServicesContent(address.TrimEnd('/'));
    }
}

/// <summary>Numbers the city is laid out from (metres unless named otherwise).</summary>
public sealed record CityContent(
    float Size,
    float BlockSize,
    float RoadWidth,
    float PavementWidth,
    float KerbHeight,
    int Seed,
    BuildingContent Buildings,
    RiverContent River,
    int ParkCount,
    float StreetLightSpacing,
    TrafficContent Traffic,
    CoinContent Coins,
    SkyContent Sky)
{
    /// <summary>Blocks along each side that fit the city's size.</summary>
    public int BlocksPerSide => (int)((Size - RoadWidth) / (BlockSize + RoadWidth));

    internal static CityContent Read(ContentReader r)
    {
        var city = new CityContent(
            r.Float("size", 500f, 6000f),
            r.Float("blockSize", 40f, 400f),
            r.Float("roadWidth", 8f, 40f),
            r.Float("pavementWidth", 1.5f, 10f),
            r.Float("kerbHeight", 0.05f, 0.4f),
            r.Int("seed", int.MinValue, int.MaxValue),
            BuildingContent.Read(r.Section("buildings")),
            RiverContent.Read(r.Section("river")),
            r.Int("parkCount", 0, 100),
            r.Float("streetLightSpacing", 10f, 200f),
            TrafficContent.Read(r.Section("traffic")),
            CoinContent.Read(r.Section("coins")),
            SkyContent.Read(r.Section("sky")));
        if (city.BlocksPerSide < 4)
        {
            throw r.Fail("size", $"leaves room for only {city.BlocksPerSide} blocks a side with this blockSize and roadWidth; at least 4 are needed");
        }

        if (city.River.BlockRow >= city.BlocksPerSide - 1)
        {
            throw r.Fail("river.blockRow", $"must be below {city.BlocksPerSide - 1}, the last inner row of blocks, found {city.River.BlockRow}");
        }

        var bridges = (city.BlocksPerSide / city.River.BridgeEvery) + 1;
        if (bridges < 3)
        {
            throw r.Fail("river.bridgeEvery", $"gives only {bridges} bridges over the river; at least 3 are needed");
        }

        if (city.PavementWidth * 2f >= city.BlockSize * 0.5f)
        {
            throw r.Fail("pavementWidth", "leaves no room for buildings in a block");
        }

        r.Done();
        return city;
    }
}

/// <summary>How many buildings a block holds and how tall each kind is.</summary>
public sealed record BuildingContent(
    int MinPerBlock,
    int MaxPerBlock,
    (float Low, float High) ShopHeight,
    (float Low, float High) MidRiseHeight,
    (float Low, float High) TowerHeight,
    (float Low, float High) LandmarkHeight,
    int LandmarkCount,
    float DowntownRadius)
{
    internal static BuildingContent Read(ContentReader r)
    {
        var b = new BuildingContent(
            r.Int("minPerBlock", 1, 16),
            r.Int("maxPerBlock", 1, 16),
            r.Range("shopHeight", 2f, 30f),
            r.Range("midRiseHeight", 6f, 90f),
            r.Range("towerHeight", 20f, 200f),
            r.Range("landmarkHeight", 60f, 400f),
            r.Int("landmarkCount", 0, 20),
            r.Float("downtownRadius", 50f, 3000f));
        if (b.MaxPerBlock < b.MinPerBlock)
        {
            throw r.Fail("maxPerBlock", $"must be at least minPerBlock ({b.MinPerBlock}), found {b.MaxPerBlock}");
        }

        r.Done();
        return b;
    }
}

/// <summary>The river that takes the place of one row of blocks, and its bridges.</summary>
public sealed record RiverContent(int BlockRow, float WaterLevel, float Depth, int BridgeEvery)
{
    internal static RiverContent Read(ContentReader r)
    {
        var river = new RiverContent(
            r.Int("blockRow", 1, 100),
            r.Float("waterLevel", -20f, -0.5f),
            r.Float("depth", 1f, 30f),
            r.Int("bridgeEvery", 1, 20));
        r.Done();
        return river;
    }
}

/// <summary>Moving and parked cars in the streets.</summary>
public sealed record TrafficContent(int MovingCount, int ParkedCount, float Speed, float PoliceSpeed)
{
    internal static TrafficContent Read(ContentReader r)
    {
        var t = new TrafficContent(
            r.Int("movingCount", 0, 400),
            r.Int("parkedCount", 0, 400),
            r.Float("speed", 1f, 40f),
            r.Float("policeSpeed", 1f, 50f));
        r.Done();
        return t;
    }
}

/// <summary>Where coins go: along streets, over bridges and on rooftops only a flying car reaches.</summary>
public sealed record CoinContent(float StreetSpacing, int RooftopCount, float RooftopMinHeight, float HeightAboveSurface)
{
    internal static CoinContent Read(ContentReader r)
    {
        var c = new CoinContent(
            r.Float("streetSpacing", 20f, 2000f),
            r.Int("rooftopCount", 0, 500),
            r.Float("rooftopMinHeight", 5f, 300f),
            r.Float("heightAboveSurface", 0.3f, 5f));
        r.Done();
        return c;
    }
}

/// <summary>The sun, the sky and the fog.</summary>
public sealed record SkyContent(float SunElevation, float SunAzimuth, Color SunColor, float SunIntensity, Color Ambient, Color FogColor, float FogStart, float FogEnd)
{
    internal static SkyContent Read(ContentReader r)
    {
        var s = new SkyContent(
            r.Float("sunElevation", 1f, 90f),
            r.Float("sunAzimuth", 0f, 360f),
            r.Color("sunColor"),
            r.Float("sunIntensity", 0f, 10f),
            r.Color("ambient"),
            r.Color("fogColor"),
            r.Float("fogStart", 0f, 10000f),
            r.Float("fogEnd", 1f, 20000f));
        if (s.FogEnd <= s.FogStart)
        {
            throw r.Fail("fogEnd", $"must be beyond fogStart ({s.FogStart}), found {s.FogEnd}");
        }

        r.Done();
        return s;
    }
}

/// <summary>The silhouettes a car body can have.</summary>
public enum BodyStyle
{
    SportsCoupe,
    Muscle,
    Pickup,
    Hatch,
    Suv,
    Hover,
}

/// <summary>The shapes of wing set the cars can unfold.</summary>
public enum WingStyle
{
    Swept,
    Biplane,
    Bat,
    Glider,
    Delta,
}

/// <summary>One car: how it looks, how heavy and strong it is, where its wheels are, its wing sets and flight tuning.</summary>
public sealed record CarDefinition(
    string Id,
    string DisplayName,
    BodyStyle BodyStyle,
    Color Paint,
    Color Accent,
    float Length,
    float Width,
    float Height,
    float Mass,
    float EnginePower,
    WheelLayout Wheels,
    IReadOnlyList<WingSetDefinition> WingSets,
    JsonElement Flight)
{
    internal static CarDefinition Read(ContentReader r)
    {
        var id = r.String("id");
        var displayName = r.String("displayName");
        var style = r.Enum<BodyStyle>("bodyStyle");
        var paint = r.Color("paint");
        var accent = r.Color("accent");
        var length = r.Float("length", 2.5f, 7f);
        var width = r.Float("width", 1.4f, 3f);
        var height = r.Float("height", 0.9f, 2.5f);
        var mass = r.Float("mass", 300f, 5000f);
        var power = r.Float("enginePower", 20f, 3000f);
        var wheels = WheelLayout.Read(r.Section("wheels"), length, width);
        var wingReaders = r.Objects("wingSets", 3);
        var wings = new List<WingSetDefinition>(wingReaders.Count);
        foreach (var w in wingReaders)
        {
            wings.Add(WingSetDefinition.Read(w));
        }

        var flight = r.FreeObject("flight");
        r.Done();
        return new CarDefinition(id, displayName, style, paint, accent, length, width, height, mass, power, wheels, wings, flight);
    }
}

/// <summary>
/// Where the wheels sit: axle positions along the car (metres from its centre, front negative, as forward
/// is -Z), the track (distance between left and right wheel centres) and the wheel size.
/// </summary>
public sealed record WheelLayout(float Radius, float Width, float FrontAxle, float RearAxle, float Track)
{
    internal static WheelLayout Read(ContentReader r, float carLength, float carWidth)
    {
        var w = new WheelLayout(
            r.Float("radius", 0.2f, 0.7f),
            r.Float("width", 0.12f, 0.6f),
            r.Float("frontAxle", -carLength / 2f, 0f),
            r.Float("rearAxle", 0f, carLength / 2f),
            r.Float("track", 0.8f, carWidth));
        r.Done();
        return w;
    }
}

/// <summary>One wing set: its name in the garage, its shape, its colour and its span (tip to tip).</summary>
public sealed record WingSetDefinition(string Name, WingStyle Style, Color Color, float Span)
{
    internal static WingSetDefinition Read(ContentReader r)
    {
        var w = new WingSetDefinition(r.String("name"), r.Enum<WingStyle>("style"), r.Color("color"), r.Float("span", 2f, 16f));
        r.Done();
        return w;
    }
}

/// <summary>The garage's turntable room.</summary>
public sealed record ShowroomContent(string Title, Color Accent, Color Floor, Color Walls, float TurntableRadius, float SpinDegreesPerSecond, float CameraDistance, float CameraHeight)
{
    internal static ShowroomContent Read(ContentReader r)
    {
        var s = new ShowroomContent(
            r.String("title"),
            r.Color("accent"),
            r.Color("floor"),
            r.Color("walls"),
            r.Float("turntableRadius", 2f, 8f),
            r.Float("spinDegreesPerSecond", 0f, 90f),
            r.Float("cameraDistance", 3f, 20f),
            r.Float("cameraHeight", 0.3f, 6f));
        foreach (var c in s.Title)
        {
            if (!geometry.BlockFont.CanDraw(c))
            {
                throw r.Fail("title", $"has '{c}', which the neon sign cannot show; use the letters {geometry.BlockFont.KnownLetters} and spaces");
            }
        }

        r.Done();
        return s;
    }
}
