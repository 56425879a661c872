using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>The user service: server time and the player's profile (the save record).</summary>
internal static class UserEndpoints
{
    public static void Map(RouteGroupBuilder user)
    {
        user.MapGet("/time", (TimeProvider time) =>
                Respond.Json(new TimeResponse(Clock.Iso(time.GetUtcNow())), BackendJsonContext.Default.TimeResponse))
            .WithName("GetServerTime")
            .WithSummary("Server time in UTC; 403 for a banned user.")
            .Produces<TimeResponse>()
            .Produces<ErrorBody>(StatusCodes.Status403Forbidden);

        user.MapGet("/profile", async (HttpContext context, Users users) =>
            {
                var body = await users.GetProfileAsync(ClientAuth.UserId(context), context.RequestAborted).ConfigureAwait(false);
                // A new player has no profile yet: an empty object, which the game reads as a new save record.
                return Results.Text(body ?? "{}", "application/json; charset=utf-8", System.Text.Encoding.UTF8);
            })
            .WithName("GetProfile")
            .WithSummary("The stored save record as JSON; {} for a new user.")
            .Produces(StatusCodes.Status200OK, contentType: "application/json");

        user.MapPost("/profile/edit", async (HttpContext context, Users users, BackendSettings settings) =>
            {
                var bytes = await JsonBody.ReadBytesAsync(context, settings.MaxBodyBytes).ConfigureAwait(false);
                var text = JsonBody.ParseObjectText(bytes);
                await users.PutProfileAsync(ClientAuth.UserId(context), text, context.RequestAborted).ConfigureAwait(false);
                return Respond.Empty();
            })
            .WithName("EditProfile")
            .WithSummary("Stores the posted JSON object as the user's profile (called with ?view=none).")
            .Accepts<object>("application/json")
            .Produces<EmptyResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge);
    }
}
