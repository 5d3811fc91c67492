using System.Text;

namespace Velmora.Services.Web;

/// <summary>A server's answer: status code and body.</summary>
public sealed class WebResponse
{
    public WebResponse(int statusCode, byte[] body, string? contentType = null)
    {
        StatusCode = statusCode;
        Bytes = body;
        ContentType = contentType;
    }

    public int StatusCode { get; }
    public byte[] Bytes { get; }
    public string? ContentType { get; }

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
    private string? _text;
}

/// <summary>One part of a multipart form: a text field or a file.</summary>
public sealed record MultipartPart(string FieldName, string? Text, string? FileName, string? ContentType, byte[]? Bytes)
{
    public bool IsFile => Bytes != null;
}

/// <summary>A multipart form; parts go on the wire in the order they were added.</summary>
public sealed class MultipartForm
{
    private readonly List<MultipartPart> _parts = new();

    public IReadOnlyList<MultipartPart> Parts => _parts;

    public MultipartForm AddText(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new MultipartPart(fieldName, value, null, null, null));
        return this;
    }

    public MultipartForm AddFile(string fieldName, string fileName, string contentType, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        ArgumentNullException.ThrowIfNull(bytes);
        _parts.Add(new MultipartPart(fieldName, null, fileName, contentType, bytes));
        return this;
    }
}
