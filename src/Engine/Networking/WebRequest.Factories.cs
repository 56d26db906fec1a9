using System.Text;

namespace Engine.Networking;

public sealed partial class WebRequest
{
    /// <summary>A GET whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string uri) => new(uri, MethodGet, new DownloadHandlerBuffer(), null);

    /// <summary>
    /// A POST of one text escaped as a single form value (<see cref="FormEscaping"/>), content type
    /// "application/x-www-form-urlencoded"; the answer is kept in a buffer.
    /// </summary>
    public static WebRequest Post(string uri, string postData)
    {
        ArgumentNullException.ThrowIfNull(postData);
        var upload = new UploadHandlerRaw(FormEscaping.EscapeToBytes(postData), takeOwnership: true) { contentType = "application/x-www-form-urlencoded" };
        return new WebRequest(uri, MethodPost, new DownloadHandlerBuffer(), upload);
    }

    /// <summary>A POST of a text's UTF-8 bytes as they are, with the given content type.</summary>
    public static WebRequest Post(string uri, string postData, string contentType)
    {
        ArgumentNullException.ThrowIfNull(postData);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var upload = new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData), takeOwnership: true) { contentType = contentType };
        return new WebRequest(uri, MethodPost, new DownloadHandlerBuffer(), upload);
    }

    /// <summary>A POST of a form: its body, content type and other headers.</summary>
    public static WebRequest Post(string uri, WWWForm formData)
    {
        ArgumentNullException.ThrowIfNull(formData);
        var upload = new UploadHandlerRaw(formData.data, takeOwnership: true) { contentType = formData.ContentType };
        var request = new WebRequest(uri, MethodPost, new DownloadHandlerBuffer(), upload);
        foreach (var (name, value) in formData.headers)
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>A PUT of the bytes (copied now), no content type set; the answer is kept in a buffer.</summary>
    public static WebRequest Put(string uri, byte[] bodyData) =>
        new(uri, MethodPut, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData));

    /// <summary>A PUT of a text's UTF-8 bytes.</summary>
    public static WebRequest Put(string uri, string bodyData)
    {
        ArgumentNullException.ThrowIfNull(bodyData);
        return new WebRequest(uri, MethodPut, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(bodyData), takeOwnership: true));
    }

    /// <summary>A HEAD: status and headers only.</summary>
    public static WebRequest Head(string uri) => new(uri, MethodHead, null, null);

    /// <summary>A DELETE without body handlers.</summary>
    public static WebRequest Delete(string uri) => new(uri, MethodDelete, null, null);
}
