namespace Mornavel.Engine.Net;

/// <summary>
/// One field of a form POST: a text field, or a binary file part with its file name and content type.
/// </summary>
public sealed class HttpFormField
{
    private HttpFormField(string name, string? text, byte[]? data, string? fileName, string? contentType)
    {
        Name = name;
        Text = text;
        Data = data;
        FileName = fileName;
        ContentType = contentType;
    }

    /// <summary>The field's name.</summary>
    public string Name { get; }

    /// <summary>The value of a text field; null for a file part.</summary>
    public string? Text { get; }

    /// <summary>The bytes of a file part; null for a text field.</summary>
    public byte[]? Data { get; }

    /// <summary>The file name of a file part.</summary>
    public string? FileName { get; }

    /// <summary>The content type of a file part.</summary>
    public string? ContentType { get; }

    /// <summary>True for a binary file part.</summary>
    public bool IsFile => Data != null;

    /// <summary>A text field.</summary>
    public static HttpFormField Field(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        return new HttpFormField(name, value, null, null, null);
    }

    /// <summary>A binary file part.</summary>
    public static HttpFormField File(string name, byte[] data, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(contentType);
        return new HttpFormField(name, null, data, fileName, contentType);
    }

    public override string ToString() => IsFile ? $"{Name}=<{Data!.Length} bytes {ContentType}>" : $"{Name}={Text}";
}

/// <summary>
/// A form POST: the address, the fields in order, the request's own headers and its time-out. The body is
/// application/x-www-form-urlencoded unless a field is a file part (or <see cref="Multipart"/> is set), in
/// which case it is multipart/form-data.
/// </summary>
public sealed class HttpFormRequest
{
    public HttpFormRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
    }

    /// <summary>The absolute http or https address.</summary>
    public string Url { get; }

    /// <summary>The fields, sent in this order.</summary>
    public List<HttpFormField> Fields { get; } = new();

    /// <summary>Headers of the request's own (for instance "User-Agent").</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sends multipart/form-data even without a file part.</summary>
    public bool Multipart { get; set; }

    /// <summary>How long the transfer may take, on the engine's real-time clock; after it the transfer fails.</summary>
    public TimeSpan Timeout { get; set; } = EngineHttp.DefaultTimeout;

    /// <summary>True when the body is multipart/form-data.</summary>
    public bool IsMultipart => Multipart || Fields.Exists(f => f.IsFile);

    public HttpFormRequest AddField(string name, string value)
    {
        Fields.Add(HttpFormField.Field(name, value));
        return this;
    }

    public HttpFormRequest AddFile(string name, byte[] data, string fileName, string contentType)
    {
        Fields.Add(HttpFormField.File(name, data, fileName, contentType));
        return this;
    }
}
