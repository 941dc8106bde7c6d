using System.Text.Json;

namespace Corvane.AnchorCloud.Tests;

/// <summary>Every malformed request gets a 4xx whose JSON body says what was wrong; none crashes the service.</summary>
public sealed class BadRequestTests
{
    /// <summary>
    /// The accepted spelling is lower case with hyphens; the rows derive their bad variants from
    /// it, such as the upper-case form and the form with a trailing encoded newline.
    /// </summary>
    private const string Uuid = "3f2a9c1e-0b7d-4e58-9a61-c2d4e6f80a1b";
    /// <summary>
    /// Members without the enclosing braces, to be spliced into a larger object. The rotation has
    /// length 1, so a row that uses this fragment is refused for its other defect.
    /// </summary>
    private const string Pose = "\"position\":{\"x\":1,\"y\":2,\"z\":3},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}";

    public static TheoryData<string, string, string?, int, string> Cases => new()
    {
        // method, path, body, expected status, part of the message
        { "PUT", $"v1/anchors/{Uuid.ToUpperInvariant()}", $$"""{"room":"r",{{Pose}}}""", 400, "not an anchor UUID" },
        { "PUT", "v1/anchors/3f2a9c1e0b7d4e589a61c2d4e6f80a1b", $$"""{"room":"r",{{Pose}}}""", 400, "not an anchor UUID" },
        { "PUT", "v1/anchors/'%3B%20DROP%20TABLE%20anchors%3B--", $$"""{"room":"r",{{Pose}}}""", 400, "not an anchor UUID" },
        { "PUT", $"v1/anchors/{Uuid}%0A", $$"""{"room":"r",{{Pose}}}""", 400, "not an anchor UUID" },
        { "DELETE", "v1/anchors/not-a-uuid", null, 400, "not an anchor UUID" },
        { "PUT", $"v1/anchors/{Uuid}", null, 400, "needs a JSON body" },
        { "PUT", $"v1/anchors/{Uuid}", "{room: r}", 400, "not valid" },
        { "PUT", $"v1/anchors/{Uuid}", "null", 400, "not null" },
        { "PUT", $"v1/anchors/{Uuid}", """{"room":"r","position":{"x":1,"y":2,"z":3}}""", 400, "rotation" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":"r",{{Pose}},"ownerUserId":7}""", 400, "ownerUserId" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":null,{{Pose}}}""", 400, "room" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":"",{{Pose}}}""", 400, "room must be" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":"lab\n",{{Pose}}}""", 400, "control characters" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":"l\u0000ab",{{Pose}}}""", 400, "control characters" },
        { "PUT", $"v1/anchors/{Uuid}", """{"room":"r","position":{"x":1e39,"y":2,"z":3},"rotation":{"x":0,"y":0,"z":0,"w":1}}""", 400, "finite numbers" },
        { "PUT", $"v1/anchors/{Uuid}", """{"room":"r","position":{"x":1,"y":2,"z":3},"rotation":{"x":0,"y":0,"z":0,"w":0}}""", 400, "unit quaternion" },
        { "PUT", $"v1/anchors/{Uuid}", """{"room":"r","position":{"x":1,"y":2,"z":3},"rotation":{"x":0,"y":0,"z":0,"w":2}}""", 400, "unit quaternion" },
        { "PUT", $"v1/anchors/{Uuid}", $$"""{"room":"{{new string('r', 70_000)}}",{{Pose}}}""", 413, "larger than 65536 bytes" },
        { "POST", "v1/anchors/query", """{"uuids":["3F2A9C1E-0B7D-4E58-9A61-C2D4E6F80A1B"]}""", 400, "not an anchor UUID" },
        { "POST", "v1/anchors/query", $$"""{"uuids":[{{string.Join(',', Enumerable.Repeat($"\"{Uuid}\"", 1001))}}]}""", 400, "Too many uuids" },
        { "POST", "v1/anchors/query", $$"""{"uuids":["{{Uuid}}"],"maxCount":-1}""", 400, "maxCount" },
        { "POST", "v1/anchors/query", $$"""{"uuids":"{{Uuid}}"}""", 400, "not valid" },
        { "POST", "v1/anchors/query", """{"uuids":[null]}""", 400, "not an anchor UUID" },
        { "POST", "v1/anchors/share", """{"uuids":[null],"userIds":[2002]}""", 400, "not an anchor UUID" },
        { "POST", "v1/anchors/share", $$"""{"uuids":["{{Uuid}}"],"userIds":[]}""", 400, "at least one user" },
        { "POST", "v1/anchors/share", $$"""{"uuids":["{{Uuid}}"],"userIds":[0]}""", 400, "0 is not a user ID" },
        { "POST", "v1/anchors/share", $$"""{"uuids":["{{Uuid}}"],"userIds":[-5]}""", 400, "not valid" },
        { "POST", "v1/anchors/share", $$"""{"uuids":["{{Uuid}}"],"userIds":["2002"]}""", 400, "not valid" },
        { "POST", "v1/anchors/share", """{"uuids":[],"userIds":[2002]}""", 400, "at least one anchor" },
        { "POST", "v1/signin", """{"credential":""}""", 400, "credential must be" },
        { "POST", "v1/signin", """{"userId":5,"secret":"a-long-enough-secret"}""", 400, "userId" },
        { "POST", "v1/signin", """{"credential":"cv1.e30.AAAA"}""", 401, "signature does not verify" },
        { "GET", "v1/nothing-here", null, 404, "No such endpoint" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_gets_a_4xx_with_a_message(string method, string path, string? body, int status, string message)
    {
        await using var cloud = await TestCloud.StartAsync();
        var token = await cloud.RawTokenAsync(1001);

        var reply = await cloud.SendRawAsync(method, path, body, token);

        Assert.Equal(status, reply.Status);
        // GetProperty throws if the reply has no error member, so a body of another shape fails
        // the test here, before the message is compared.
        var error = JsonDocument.Parse(reply.Body).RootElement.GetProperty("error").GetString();
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(message, error);
        // An empty query is valid and needs no stored anchors, so a 200 shows that both the server
        // and the token outlived the bad request.
        Assert.Equal(200, (await cloud.SendRawAsync("POST", "v1/anchors/query", """{"uuids":[]}""", token)).Status);
    }
}
