/*
 * Answers upload and download requests given as plain values, with a folder on disk as the only
 * state that changes. Handle picks the route: Upload has Multipart split the body into parts,
 * checks them in turn and writes the picture, while Picture reads one back. The file name is the
 * link between the two, since Upload makes it from the digest and Picture accepts only names of
 * that form. Refusals come back as a Reply with a status; file errors are not caught here.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velmora.DecalServer;

/// <summary>An answer: status, content type and body.</summary>
public readonly record struct Reply(int Status, string ContentType, byte[] Body)
{
    public static Reply Text(int status, string text) => new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// The decal server's rules, apart from the socket: an upload is a multipart form with the PNG as the file
/// part "decal", the field "password" and the field "hash" (SHA-256 of the PNG, lower-case hex); a good one
/// is stored under its digest and answered with the address to download it from. Stored liveries are
/// served by that address; nothing else is.
/// </summary>
public sealed class DecalStore
{
    /// <summary>
    /// Serves both as the prefix that Handle matches and as the middle of the address Upload
    /// returns. The closing slash matters: Handle cuts off exactly this prefix to get the file
    /// name.
    /// </summary>
    public const string PicturesPath = "/decals/";
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private readonly string _folder;
    private readonly byte[] _password;
    private readonly string _publicBase;

    public DecalStore(string folder, string password, string publicBase, string uploadPath = "/upload-decal", long maxBytes = 8L * 1024 * 1024)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("The upload password is required.", nameof(password));
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
        _password = Encoding.UTF8.GetBytes(password);
        // PicturesPath begins with a slash, so trailing ones are dropped here to avoid a double
        // slash in the returned address.
        _publicBase = publicBase.TrimEnd('/');
        UploadPath = uploadPath;
        MaxBytes = maxBytes;
    }

    public string UploadPath { get; }
    public long MaxBytes { get; }

    /// <summary>
    /// Paths are compared exactly, including case. A known path with another method also gets 404.
    /// </summary>
    public Reply Handle(string method, string path, string? contentType, byte[] body)
    {
        if (method == "POST" && path == UploadPath) return Upload(contentType, body);
        if (method == "GET" && path.StartsWith(PicturesPath, StringComparison.Ordinal)) return Picture(path[PicturesPath.Length..]);
        return Reply.Text(404, "Not found.");
    }

    /// <summary>
    /// The first failed check decides the status, and nothing is written until all have passed.
    /// </summary>
    private Reply Upload(string? contentType, byte[] body)
    {
        // The limit applies to the whole form, not to the picture alone; a body of exactly
        // MaxBytes is accepted.
        if (body.Length > MaxBytes) return Reply.Text(413, "Too large.");
        var parts = Multipart.Parse(contentType, body);
        if (parts == null) return Reply.Text(400, "Expected a multipart form.");
        // Find takes the first part of each name. The picture must also carry a file name, so a
        // plain field called "decal" does not count.
        var decal = parts.Find(p => p.Name == "decal" && p.FileName != null);
        var password = parts.Find(p => p.Name == "password");
        var hash = parts.Find(p => p.Name == "hash");
        if (decal == null || password == null || hash == null) return Reply.Text(400, "The form needs decal, password and hash.");
        // The comparison time does not depend on where the bytes differ; passwords of different
        // lengths are unequal.
        if (!CryptographicOperations.FixedTimeEquals(password.Bytes, _password)) return Reply.Text(403, "Wrong password.");
        var digest = Convert.ToHexStringLower(SHA256.HashData(decal.Bytes));
        // An exact text match, so upper-case hex or a trailing line break in the field is refused.
        if (!string.Equals(Encoding.UTF8.GetString(hash.Bytes), digest, StringComparison.Ordinal)) return Reply.Text(400, "The hash does not match the picture.");
        // Only the first eight bytes are compared; the picture is not decoded.
        if (!decal.Bytes.AsSpan().StartsWith(PngSignature)) return Reply.Text(415, "Not a PNG.");
        // Uploading the same picture again rewrites the same file with the same bytes, and the
        // address stays the same.
        File.WriteAllBytes(Path.Combine(_folder, digest + ".png"), decal.Bytes);
        return Reply.Text(200, _publicBase + PicturesPath + digest + ".png");
    }

    // Only names this server made: 64 lower-case hex digits and ".png", so no path can leave the folder.
    private Reply Picture(string name)
    {
        // 68 is 64 digits plus the 4 characters of ".png". The length is tested first, so the
        // slice of 64 cannot run past the end.
        if (name.Length != 68 || !name.EndsWith(".png", StringComparison.Ordinal) || !name[..64].All(char.IsAsciiHexDigitLower))
            return Reply.Text(404, "Not found.");
        var file = Path.Combine(_folder, name);
        return File.Exists(file) ? new Reply(200, "image/png", File.ReadAllBytes(file)) : Reply.Text(404, "Not found.");
    }
}

/// <summary>One part of a multipart form.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Bytes);

/// <summary>A small reader of multipart/form-data bodies.</summary>
public static class Multipart
{
    /// <summary>The parts in order; null when the content type has no boundary or the body is not well formed.</summary>
    public static List<FormPart>? Parse(string? contentType, byte[] body)
    {
        var boundary = Boundary(contentType);
        if (boundary == null) return null;
        var marker = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<FormPart>();
        // Bytes before the first marker are skipped.
        var at = IndexOf(body, marker, 0);
        if (at < 0) return null;
        // On each pass, at is the position of a marker: one followed by "--" ends the form, any
        // other opens a part. A body that stops before the closing marker gives null, not the
        // parts read so far.
        while (true)
        {
            var start = at + marker.Length;
            if (start + 2 > body.Length) return null;
            if (body[start] == '-' && body[start + 1] == '-') return parts;
            start += 2;
            var next = IndexOf(body, marker, start);
            if (next < 2) return null;
            // The two bytes before the next marker are the line break that belongs to it, not to
            // the content. With a 3-byte marker at 0 and the next at 60, start is 5 and the part
            // is the 53 bytes from 5 to 57.
            var part = body.AsSpan(start, next - 2 - start);
            // The first blank line ends the headers; later ones belong to the content.
            var split = part.IndexOf("\r\n\r\n"u8);
            if (split < 0) return null;
            var headers = Encoding.UTF8.GetString(part[..split]).Split("\r\n");
            string? Header(string key) =>
                headers.FirstOrDefault(h => h.StartsWith(key + ":", StringComparison.OrdinalIgnoreCase))?[(key.Length + 1)..].Trim();
            var disposition = Header("Content-Disposition") ?? "";
            var name = Parameter(disposition, "name");
            if (name == null) return null;
            // ToArray copies the content, so a part does not share the request's buffer.
            parts.Add(new FormPart(name, Parameter(disposition, "filename"), Header("Content-Type"), part[(split + 4)..].ToArray()));
            at = next;
        }
    }

    private static string? Boundary(string? contentType)
    {
        if (contentType == null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        var i = contentType.IndexOf("boundary=", StringComparison.OrdinalIgnoreCase);
        if (i < 0) return null;
        var b = contentType[(i + 9)..].Split(';')[0].Trim().Trim('"');
        // An empty boundary would leave "--" as the marker, which ordinary content may contain, so
        // it counts as missing.
        return b.Length == 0 ? null : b;
    }

    private static string? Parameter(string disposition, string key)
    {
        foreach (var piece in disposition.Split(';'))
        {
            var p = piece.Trim();
            // The piece must begin with the key, so looking for "name" does not pick up
            // "filename=".
            if (!p.StartsWith(key + "=", StringComparison.OrdinalIgnoreCase)) continue;
            var value = p[(key.Length + 1)..];
            // Quotes are removed only as a pair: "decal" in quotes gives decal, and the length
            // test keeps a lone quote from being cut twice.
            return value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
        }
        return null;
    }

    private static int IndexOf(byte[] data, byte[] what, int from)
    {
        // The search sees only the slice, so from is added back to give a position in the whole
        // array.
        var found = data.AsSpan(from).IndexOf(what);
        return found < 0 ? -1 : from + found;
    }
}
