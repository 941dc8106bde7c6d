using Microsoft.AspNetCore.Http;

namespace Corvane.AnchorCloud.Server;

/// <summary>The signed-in user of a request, as its bearer token proves it; the only user ID the service trusts.</summary>
internal static class CallerIdentity
{
    private static readonly object Key = new();

    public static void Set(HttpContext context, ulong userId) => context.Items[Key] = userId;

    public static ulong Of(HttpContext context) =>
        context.Items[Key] as ulong? ?? throw new InvalidOperationException("The endpoint is not behind the bearer token check.");

    public static ulong? Find(HttpContext context) => context.Items[Key] as ulong?;
}
