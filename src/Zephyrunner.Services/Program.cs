/*
 * Reads the command line, settles the content folder and listening address, then creates, starts
 * and runs the services until the process is asked to stop. Options are handled left to right, and
 * the first bad one ends the program. Exit code 0 means help or a normal stop, 2 a bad option or
 * no content folder, 1 unusable content or an I/O failure.
 */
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
        case "--help" or "-h":
            Console.WriteLine(usage);
            return 0;
        // Must stand before the single-option cases: it guarantees that their args[++i] exists.
        // "--public-url --urls" is refused here, since the next argument is itself an option.
        case "--content-root" or "--public-url" or "--urls" when i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal):
            return Refuse($"{args[i]} needs a value");
        case "--content-root":
            contentRoot = args[++i];
            if (!Directory.Exists(contentRoot))
            {
                return Refuse($"--content-root {contentRoot}: no such folder");
            }

            break;
        case "--public-url":
            publicUrl = args[++i];
            if (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return Refuse($"--public-url needs an absolute http or https address, not '{publicUrl}'");
            }

            break;
        case "--urls":
            passOn.Add(args[i]);
            passOn.Add(args[++i]);
            break;
        default:
            return Refuse($"unknown option '{args[i]}'");
    }
}

contentRoot ??= ServicesSettings.FindContentRoot();
if (contentRoot is null)
{
    Console.Error.WriteLine("Zephyrunner.Services: no content folder (content.json and promo/) found; give --content-root DIR");
    return 2;
}

// With --urls given, the list stays empty and the addresses travel in passOn instead.
var urls = passOn.Contains("--urls") || Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is not null ? [] : (string[])["http://127.0.0.1:8080"];
try
{
    // Content is read and checked here, so bad content throws before anything listens.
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

static int Refuse(string problem)
{
    Console.Error.WriteLine($"Zephyrunner.Services: {problem}");
    Console.Error.WriteLine(usage);
    return 2;
}
