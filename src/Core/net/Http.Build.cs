using System.Globalization;
using System.Text;
using Lantern.Engine;

public static partial class Http
{
    /// <summary>The URL with "?" and the parameters appended, unescaped, in map order; the URL alone for no parameters.</summary>
    public static string GetUrl(string url, Dictionary<string, object?>? parameters) =>
        parameters is null || parameters.Count == 0 ? url : url + "?" + BuildQuery(parameters);

    /// <summary>The parameters as "key=value" pairs joined by "&amp;", unescaped, in map order; a null value writes nothing.</summary>
    public static string BuildQuery(Dictionary<string, object?>? parameters)
    {
        if (parameters is null || parameters.Count == 0)
        {
            return "";
        }

        var query = new StringBuilder();
        foreach (var (key, value) in parameters)
        {
            query.Append('&').Append(key).Append('=').Append(TextOf(value));
        }

        return query.Remove(0, 1).ToString();
    }

    public static void SetRequestHeader(WebRequest webRequest, Dictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        if (headers is null)
        {
            return;
        }

        foreach (var (name, value) in headers)
        {
            webRequest.SetRequestHeader(name, value);
        }
    }

    /// <summary>
    /// Sets the body from the parameters as the request's "Content-Type" asks: form-urlencoded, JSON, or the first
    /// value as text for "text/html"; any other type sends no bytes.
    /// </summary>
    public static void SetUploadBody(WebRequest webRequest, Dictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        if (parameters is null || parameters.Count == 0)
        {
            return;
        }

        var contentType = webRequest.GetRequestHeader("Content-Type")
            ?? throw new InvalidOperationException("A request with parameters needs a \"Content-Type\" header to encode them: set \"application/x-www-form-urlencoded\", \"application/json\" or \"text/html\" in HttpRequest.headers.");
        byte[] body;
        if (contentType.Contains("application/x-www-form-urlencoded", StringComparison.Ordinal))
        {
            body = Encoding.UTF8.GetBytes(BuildQuery(parameters));
        }
        else if (contentType.Contains("application/json", StringComparison.Ordinal))
        {
            // The shell's one mapper, so a body reads exactly as the game's own JSON: public fields included.
            body = Encoding.UTF8.GetBytes(JsonMapper.ToJson(parameters));
        }
        else if (contentType.Contains("text/html", StringComparison.Ordinal))
        {
            body = Encoding.UTF8.GetBytes(TextOf(parameters.First().Value));
        }
        else
        {
            body = [];
        }

        webRequest.Body = body;
    }

    /// <summary>
    /// Fills a form from parameters: every pair but "file" and "fileName" as a text field, then the bytes under
    /// "file" as the file field "file", named by "fileName" when given.
    /// </summary>
    public static void SetWWWForm(WebForm form, Dictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(form);
        parameters ??= [];
        var content = FileContentOf(parameters);
        foreach (var (key, value) in parameters)
        {
            if (key is FILE or FILENAME)
            {
                continue;
            }

            form.AddField(key, RequiredTextOf(key, value));
        }

        if (parameters.TryGetValue(FILENAME, out var fileName))
        {
            form.AddBinaryData(FILE, content, RequiredTextOf(FILENAME, fileName));
        }
        else
        {
            form.AddBinaryData(FILE, content);
        }
    }

    /// <summary>Installs a new <see cref="HttpsWebRequestCert"/> holding <paramref name="cb"/>.</summary>
    public static void SetCertificateHandler(WebRequest webRequest, Func<byte[], bool>? cb)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        webRequest.CertificateCheck = new HttpsWebRequestCert(cb);
    }

    /// <summary>Replaces the response receiver when <paramref name="handler"/> is given.</summary>
    public static void SetDownloadHandler(WebRequest webRequest, ResponseReceiver? handler)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        if (handler is not null)
        {
            webRequest.Receiver = handler;
        }
    }

    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static string RequiredTextOf(string key, object? value) =>
        value is null
            ? throw new ArgumentException("The form parameter \"" + key + "\" is null; give it a value or leave it out.", nameof(value))
            : TextOf(value);

    // No "file" entry sends an empty file, so that the server still sees the field.
    private static byte[] FileContentOf(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(FILE, out var value))
        {
            return [];
        }

        return value as byte[] ?? throw new ArgumentException(
            "The form parameter \"" + FILE + "\" must hold the file's bytes (a byte array), not " + (value?.GetType().Name ?? "null") + ".",
            nameof(parameters));
    }
}
