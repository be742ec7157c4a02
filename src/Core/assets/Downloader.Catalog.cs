using System.Text;
using System.Text.Json;
using Lantern.Engine;

public partial class Downloader
{
    private const int CatalogTimeout = 15;
    private const int CatalogTrytimes = 3;

    /// <summary>
    /// Brings the local update catalogue up to date: compares the server's digest (or <paramref name="assetsVersion"/>
    /// when the caller knows it) with the local catalogue's, and fetches the catalogue only when they differ. A fetch
    /// failure is the returned result; nothing changes on disk then.
    /// </summary>
    public static async Task<HttpResult> UpdateCatalogs(
        Action<HttpRequest>? createReqMD5Cb = null, Action<HttpRequest>? createReqUpdateCb = null, string? assetsVersion = null)
    {
        try
        {
            return await UpdateCatalogsAsync(createReqMD5Cb, createReqUpdateCb, assetsVersion);
        }
        catch (ArgumentException e)
        {
            // An address that is not http(s) is a failure of this run, not of the caller's code.
            return Failed("The update catalogue could not be requested from '" + serverAndPlatformUrl + "': " + e.Message);
        }
    }

    /// <summary>The local catalogue, read and checked afresh; null when there is none. One that cannot be read is set aside, and reads as none.</summary>
    public static UpdateConfig? GetUpdateConfig()
    {
        var fullName = GetUpdateJsonFullName();
        string? text;
        try
        {
            text = FileHelper.ReadAllText(fullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("The local update catalogue '" + fullName + "' cannot be read: " + e.Message, e);
        }

        if (text is null)
        {
            return null;
        }

        try
        {
            return ParseCatalog(text, "'" + fullName + "'");
        }
        catch (InvalidDataException e)
        {
            SetAside.Move(fullName, e.Message);
            return null;
        }
    }

    /// <summary>The digest of the local catalogue's text, or null when there is none.</summary>
    public static string? GetUpdateJsonMD5() => FileHelper.ReadAllText(GetUpdateJsonFullName()) is { } text ? Digest(text) : null;

    private static async Task<HttpResult> UpdateCatalogsAsync(Action<HttpRequest>? createReqMD5Cb, Action<HttpRequest>? createReqUpdateCb, string? assetsVersion)
    {
        if (loadAssetType == LoadAssetType.Editor)
        {
            UpdateMD5 = assetsVersion;
            return new HttpResult();
        }

        if (string.IsNullOrEmpty(assetsVersion))
        {
            var digestRequest = CatalogRequest(GetMD5TxtFileName());
            createReqMD5Cb?.Invoke(digestRequest);
            var digest = await Http.Get(digestRequest);
            if (!digest.IsOk())
            {
                return Unreachable(digestRequest, digest);
            }

            if (digest.text is { } remote && remote == GetUpdateJsonMD5())
            {
                UpdateMD5 = remote;
                return digest;
            }
        }
        else if (assetsVersion == GetUpdateJsonMD5())
        {
            UpdateMD5 = assetsVersion;
            return new HttpResult();
        }

        return await FetchCatalogAsync(createReqUpdateCb);
    }

    private static async Task<HttpResult> FetchCatalogAsync(Action<HttpRequest>? createReqUpdateCb)
    {
        var name = GetUpdateJsonFileName();
        var request = CatalogRequest(name);
        createReqUpdateCb?.Invoke(request);
        var result = await Http.Get(request);
        if (!result.IsOk())
        {
            return Unreachable(request, result);
        }

        var bytes = result.data ?? Encoding.UTF8.GetBytes(result.text ?? "");
        var text = result.text ?? Encoding.UTF8.GetString(bytes);

        // A catalogue that cannot be read or names unsafe paths never replaces the current one.
        try
        {
            ParseCatalog(text, "from '" + request.url + "'");
        }
        catch (InvalidDataException e)
        {
            return Failed(e.Message);
        }

        // Written beside and moved over, so that a crash mid-write leaves the old catalogue whole.
        var fullName = Path.Combine(Loader.rootPath, name);
        var staging = fullName + Temp;
        try
        {
            await FileHelper.CreateOrReplaceFileAsync(staging, bytes);
            File.Move(staging, fullName, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileHelper.DeleteFile(staging);
            return Failed(DiskSpace.Describe(e, "The update catalogue could not be written to '" + fullName + "'"));
        }

        UpdateMD5 = Digest(text);
        return result;
    }

    /// <summary>A fetch that failed is logged with the address it tried, so that a wrong server is plain to see.</summary>
    private static HttpResult Unreachable(HttpRequest request, HttpResult result)
    {
        Log.Warning("[Downloader.UpdateCatalogs]: " + request.url + ": " + result.error);
        return result;
    }

    private static HttpResult Failed(string error)
    {
        Log.Warning("[Downloader.UpdateCatalogs]: " + error);
        return new HttpResult(true, error, null);
    }

    private static HttpRequest CatalogRequest(string name) => new()
    {
        url = serverAndPlatformUrl + name,
        timeout = CatalogTimeout,
        trytimes = CatalogTrytimes,
        loopDelay = 0,
        certificateCallback = null,
    };

    private static UpdateConfig ParseCatalog(string text, string source)
    {
        UpdateConfig? config;
        try
        {
            config = JsonMapper.ToObject<UpdateConfig>(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The update catalogue " + source + " is not a valid catalogue: " + e.Message, e);
        }

        if (config is null)
        {
            throw new InvalidDataException("The update catalogue " + source + " is empty (JSON null); a catalogue is an object with \"files\" and \"zips\".");
        }

        CataloguePaths.Check(config, source);
        return config;
    }

    private static string Digest(string text) => text.GetMD5_16().ToLowerInvariant();
}
