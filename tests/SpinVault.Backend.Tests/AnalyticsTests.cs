/*
 * Posts batches of analytics events and checks the reply against the rows in analytics_events.
 * Envelope and Batch build the JSON as plain text, which lets the tests bend it into invalid
 * shapes, and PostAsync sends it with the configured application id and key unless told otherwise.
 * The tests cover storing and resending a batch, refusing a malformed one as a whole, and refusing
 * a wrong key or application.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class AnalyticsTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task A_batch_is_stored_and_a_resent_one_is_not_stored_twice(string db)
    {
        var backend = await fixture.GetAsync(db);
        // Fresh ids tie the row counts below to this test, whatever else the table holds.
        var ids = new[] { Guid.NewGuid().ToString(), Guid.NewGuid().ToString() };
        var body = Batch(Envelope(ids[0], "app.pause.user"), Envelope(ids[1], "spin.slots.user", ",\"tier\":3"));

        var reply = await PostAsync(backend, body);
        reply.AssertOk();
        // Compares the names in order, so reordering the reply's properties fails here as well.
        Assert.Equal(["Total", "FailedTotalCount", "Events"], reply.Json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, reply.Json.GetProperty("Total").GetInt32());
        Assert.Equal(0, reply.Json.GetProperty("FailedTotalCount").GetInt32());
        Assert.All(reply.Json.GetProperty("Events").EnumerateArray(), e => Assert.Equal("stored", e.GetProperty("Result").GetString()));
        Assert.Equal(1, await backend.CountAsync("analytics_events", "event_id = @id AND event_name = 'spin.slots.user'", ("id", ids[1])));

        var again = await PostAsync(backend, body);
        again.AssertOk();
        // A resend is answered as a success, with each event marked as a duplicate; the table
        // keeps 2 rows, not 4.
        Assert.All(again.Json.GetProperty("Events").EnumerateArray(), e => Assert.Equal("duplicate", e.GetProperty("Result").GetString()));
        Assert.Equal(2, await backend.CountAsync("analytics_events", "event_id = @a OR event_id = @b", ("a", ids[0]), ("b", ids[1])));
    }

    /// <summary>
    /// Most cases put a sound envelope ahead of the bad part, so storing just the good one would be
    /// noticed. The shapes are: text cut off, an array at the root, no events property, an element
    /// that is no object, a textual timestamp, event_data under another name, and an empty id.
    /// </summary>
    public static TheoryData<string, string> MalformedBatches()
    {
        var good = Envelope(Guid.NewGuid().ToString(), "ad.click.user");
        var data = new TheoryData<string, string>();
        foreach (var name in BackendFixture.Names)
        {
            data.Add(name, "{\"events\":[" + good + ",");
            data.Add(name, "[" + good + "]");
            data.Add(name, "{\"evts\":[]}");
            data.Add(name, Batch(good, "42"));
            // Replace depends on the exact text Envelope writes. If that text changes, nothing is
            // replaced and the batch is no longer malformed; the next case has the same
            // dependency.
            data.Add(name, Batch(good, Envelope("x", "n").Replace("\"event_timestamp\":1767225600", "\"event_timestamp\":\"soon\"", StringComparison.Ordinal)));
            data.Add(name, Batch(good, Envelope("y", "n").Replace(",\"event_data\":{", ",\"event_data_gone\":{", StringComparison.Ordinal)));
            data.Add(name, Batch(good, Envelope("", "n")));
        }
        return data;
    }

    [Theory, MemberData(nameof(MalformedBatches))]
    public async Task A_malformed_batch_is_refused_whole(string db, string body)
    {
        var backend = await fixture.GetAsync(db);
        // Counts the whole table, since several of these bodies have no id to search for.
        var before = await backend.CountAsync("analytics_events");

        (await PostAsync(backend, body)).AssertError(HttpStatusCode.BadRequest, 400);

        Assert.Equal(before, await backend.CountAsync("analytics_events"));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_wrong_key_or_application_is_refused(string db)
    {
        var backend = await fixture.GetAsync(db);
        var before = await backend.CountAsync("analytics_events");
        // The batch itself is well formed, so each refusal below comes from the key or the
        // application id.
        var body = Batch(Envelope(Guid.NewGuid().ToString(), "ad.show.system"));

        (await PostAsync(backend, body, authorization: null)).AssertError(HttpStatusCode.Unauthorized, 401);
        (await PostAsync(backend, body, authorization: Convert.ToBase64String(new byte[64]))).AssertError(HttpStatusCode.Unauthorized, 401);
        (await PostAsync(backend, body, appId: Guid.NewGuid().ToString())).AssertError(HttpStatusCode.NotFound, 404);

        Assert.Equal(before, await backend.CountAsync("analytics_events"));
    }

    /// <summary>
    /// ownFields is pasted after session_id and must begin with a comma, as in ,"tier":3. Nothing
    /// is escaped, so id and name must be plain text. With three dollar signs, three braces mark a
    /// value and shorter runs stay literal JSON.
    /// </summary>
    internal static string Envelope(string id, string name, string ownFields = "") =>
        $$$"""{"event_version":"1.0.0","event_id":"{{{id}}}","event_type":"monetization","event_name":"{{{name}}}","event_timestamp":1767225600,"app_version":"1.2.3","event_data":{"user_id":"u-1","session_id":"s-1"{{{ownFields}}}}}""";

    /// <summary>
    /// Joins the pieces unchecked, which is how a bare 42 can become an element.
    /// </summary>
    internal static string Batch(params string[] envelopes) => "{\"events\":[" + string.Join(",", envelopes) + "]}";

    /// <summary>
    /// A null authorization leaves the header out, the zero-length default stands for the
    /// configured key, and other text is sent as given. A null appId means the configured
    /// application.
    /// </summary>
    internal static async Task<Reply> PostAsync(TestBackend backend, string body, string? authorization = "", string? appId = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/live/applications/{appId ?? backend.Settings.AnalyticsAppId}/events")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.TryAddWithoutValidation("Version", "1.2.3");
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization.Length == 0 ? backend.Settings.AnalyticsAuthorization : authorization);
        }
        var response = await backend.Http.SendAsync(request);
        // The body is read here, and the response is passed on undisposed for the Reply to use.
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }
}
