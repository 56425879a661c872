using System.Text.RegularExpressions;

namespace SpinVault.Backend.Endpoints;

/// <summary>
/// The pictures the payout options name ("/images/paypal.png"): shipped inside the service, public
/// like any image host's, and only those: a name is looked up, never turned into a path.
/// </summary>
static partial class ImageEndpoints
{
    public const string Prefix = "/images/";

    static readonly Dictionary<string, byte[]> Images = Load();

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(Prefix + "{name}", (string name, HttpContext context) =>
            {
                if (!PlainName().IsMatch(name) || !Images.TryGetValue(name, out var bytes)) return Results.NotFound();
                context.Response.Headers.CacheControl = "public, max-age=86400";
                return Results.Bytes(bytes, "image/png");
            })
            .WithName("Image").WithTags("images").Produces(StatusCodes.Status200OK, contentType: "image/png").Produces(StatusCodes.Status404NotFound);

    static Dictionary<string, byte[]> Load()
    {
        var assembly = typeof(ImageEndpoints).Assembly;
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("images/", StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            images[resource["images/".Length..]] = copy.ToArray();
        }
        return images;
    }

    [GeneratedRegex("^[a-z0-9-]{1,64}\\.png$")]
    private static partial Regex PlainName();
}
