/*
 * Gives tests a 404 answer whose body is an HTML page, not file content.
 */
using Lantern.TestServer;

namespace Core.Tests.assets;

internal static class ServerFaultPage
{
    public const string NotFoundHtml = "<html><head><title>404 Not Found</title></head><body><h1>Not Found</h1></body></html>";

    public static ServerFault NotFound => ServerFault.HtmlPage(404, NotFoundHtml);
}
