using Zephyrunner.Services;

const string usage = """
    usage: Zephyrunner.Services [--content-root DIR] [--public-url URL] [--urls URL[;URL...]]
      --content-root DIR   the folder holding content.json and promo/ (default: the shipped content folder)
      --public-url URL     the address players reach the services by, used in the catalogue's image addresses
                           (default: the address each request came in on)
      --urls URL           where to listen (default: http://127.0.0.1:8080; http://0.0.0.0:8080 for every interface)
    """;

string? contentRoot = null;
var publicUrl = "";
var passOn = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content-root" when i + 1 < args.Length:
            contentRoot = args[++i];
            break;
        case "--public-url" when i + 1 < args.Length:
            publicUrl = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        default:
            passOn.Add(args[i]);
            break;
    }
}

contentRoot ??= ServicesSettings.FindContentRoot();
if (contentRoot is null)
{
    Console.Error.WriteLine("Zephyrunner.Services: no content folder (content.json and promo/) found; give --content-root DIR");
    return 2;
}

var urls = passOn.Contains("--urls") || Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is not null ? [] : (string[])["http://127.0.0.1:8080"];
try
{
    await using var services = PromoServices.Create(new ServicesSettings { ContentRoot = contentRoot, PublicAddress = publicUrl, Urls = urls }, [.. passOn]);
    await services.StartAsync();
    await services.RunAsync();
    return 0;
}
catch (InvalidDataException ex)
{
    Console.Error.WriteLine($"Zephyrunner.Services: {ex.Message}");
    return 1;
}
catch (IOException ex)
{
    Console.Error.WriteLine($"Zephyrunner.Services: cannot listen: {ex.Message}");
    return 1;
}
