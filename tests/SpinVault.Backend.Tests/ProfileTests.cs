/*
 * Checks that the backend keeps a player's profile as the text it was sent and returns it
 * unchanged. One test stores and replaces a profile; the other sends bodies that must be refused
 * and then reads the profile again to see that it survived.
 */
using System.Net;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class ProfileTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task A_new_user_gets_an_empty_object_and_a_stored_profile_comes_back_as_posted(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        var empty = await user.GetAsync("/user/v1/profile");
        empty.AssertOk();
        Assert.Equal("{}", empty.Text);

        const string save = """{"iv":{"d":[1,2,3]},"ps":{"n":"Ann"},"wb":true,"ipa":false,"x":1.5}""";
        var stored = await user.PostAsync("/user/v1/profile/edit?view=none", save);
        stored.AssertOk();
        Assert.Equal("{}", stored.Text);
        // Compares text, not parsed JSON, so a change in spacing, key order or number format would
        // fail.
        Assert.Equal(save, (await user.GetAsync("/user/v1/profile")).Text);

        const string next = """{"iv":{"d":[]}}""";
        (await user.PostAsync("/user/v1/profile/edit?view=none", next)).AssertOk();
        // The second save replaces the profile as a whole: keys found only in the first one are
        // gone, not merged.
        Assert.Equal(next, (await user.GetAsync("/user/v1/profile")).Text);
    }

    /// <summary>
    /// Pairs each database name with six bad bodies and the status expected for them.
    /// </summary>
    public static TheoryData<string, string, int> RefusedBodies()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var name in BackendFixture.Names)
        {
            data.Add(name, "[1,2]", 400);
            data.Add(name, "\"text\"", 400);
            data.Add(name, "{\"a\":", 400);
            data.Add(name, "", 400);
            data.Add(name, "null", 400);
            // A well-formed object whose text alone is 10 characters over 1 MiB, so size is the
            // only reason to refuse it.
            data.Add(name, "{\"big\":\"" + new string('x', (1024 * 1024) + 10) + "\"}", 413);
        }
        return data;
    }

    /// <summary>
    /// The expected number serves as both the HTTP status and the error code in the reply.
    /// </summary>
    [Theory, MemberData(nameof(RefusedBodies))]
    public async Task What_is_not_a_JSON_object_within_the_cap_is_refused_and_the_profile_stays(string db, string body, int status)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        (await user.PostAsync("/user/v1/profile/edit?view=none", """{"keep":1}""")).AssertOk();

        (await user.PostAsync("/user/v1/profile/edit?view=none", body)).AssertError((HttpStatusCode)status, status);

        Assert.Equal("""{"keep":1}""", (await user.GetAsync("/user/v1/profile")).Text);
    }
}
