using System.Buffers.Binary;
using SkiaSharp;

namespace CityBus.Backend.Catalogue;

/// <summary>
/// What an ad file's content must be for its kind: pictures (icons, stills) a PNG or JPEG that decodes, videos an MP4
/// whose boxes hold together. Anything else is not served as an ad, whatever file it was copied from.
/// </summary>
public static class AdFileContent
{
    /// <summary>Far above any real creative (a 4096x4096 PNG, a minute of 1080p H.264), and below what fills a disk by mistake.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;
    public const long MaxVideoBytes = Storage.AdFiles.MaxFileBytes;

    /// <summary>The game draws pictures as textures; a larger one is not a creative.</summary>
    public const int MaxPictureSide = 8192;

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    public static bool IsVideo(int adType) => adType is 4 or 7;

    public static long MaxBytes(int adType) => IsVideo(adType) ? MaxVideoBytes : MaxPictureBytes;

    enum Format { Png, Jpeg, Mp4 }

    /// <summary>The format the link's name promises for the kind, or why there is none.</summary>
    static (Format? Format, string? Problem) Expected(int adType, string link)
    {
        string ext = Path.GetExtension(link).ToLowerInvariant();
        if (IsVideo(adType))
            return ext == ".mp4" ? (Format.Mp4, null) : (null, $"the link \"{link}\" of a video must end in .mp4");
        return ext switch
        {
            ".png" => (Format.Png, null),
            ".jpg" or ".jpeg" => (Format.Jpeg, null),
            _ => (null, $"the link \"{link}\" of a picture must end in .png, .jpg or .jpeg"),
        };
    }

    /// <summary>
    /// A quick look at the first bytes, before a file is copied anywhere: why it cannot be an ad file of this kind
    /// under this link, or null when it may be (<see cref="Check(Stream, int, string)"/> then reads it whole).
    /// </summary>
    public static string? CheckHead(Stream content, int adType, string link)
    {
        var (format, problem) = Expected(adType, link);
        if (format is null) return problem;
        Span<byte> head = stackalloc byte[12];
        int n = content.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n == 0) return "it is empty";
        head = head[..n];
        return format switch
        {
            Format.Png => head.StartsWith(PngSignature) ? null : "it is not a PNG (it does not begin with the PNG signature)",
            Format.Jpeg => head.StartsWith(JpegSignature) ? null : "it is not a JPEG (it does not begin with a JPEG start marker)",
            _ => n >= 8 && head[4..8].SequenceEqual("ftyp"u8) ? null : "it is not an MP4 (it does not begin with an ftyp box)",
        };
    }

    /// <summary>Why the file at <paramref name="path"/> is not an ad file of this kind under this link, or null when it is.</summary>
    public static string? Check(string path, int adType, string link)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Check(stream, adType, link);
    }

    /// <summary>Why the content (a seekable stream, read from its start) is not an ad file of this kind under this link, or null.</summary>
    public static string? Check(Stream stream, int adType, string link)
    {
        stream.Position = 0;
        if (stream.Length > MaxBytes(adType))
            return $"it is {stream.Length:N0} bytes, more than the {MaxBytes(adType):N0} a{(IsVideo(adType) ? " video" : " picture")} may have";
        if (CheckHead(stream, adType, link) is { } problem) return problem;
        stream.Position = 0;
        return Expected(adType, link).Format == Format.Mp4 ? CheckMp4(stream) : CheckPicture(stream, Expected(adType, link).Format!.Value);
    }

    static string? CheckPicture(Stream stream, Format format)
    {
        string name = format == Format.Png ? "PNG" : "JPEG";
        using var codec = SKCodec.Create(stream, out var result);
        if (codec is null) return $"it does not decode as a {name} ({result})";
        if (codec.EncodedFormat != (format == Format.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg))
            return $"it is a {codec.EncodedFormat} picture, not a {name}";
        var info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > MaxPictureSide || info.Height > MaxPictureSide)
            return $"it is {info.Width}x{info.Height} pixels; a picture may be at most {MaxPictureSide} on each side";
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var decoded = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        return decoded == SKCodecResult.Success ? null : $"it does not decode whole as a {name} ({decoded}: truncated or damaged)";
    }

    /// <summary>An MP4 is a chain of boxes from the first byte to the last, beginning with ftyp and holding a moov.</summary>
    static string? CheckMp4(Stream stream)
    {
        long length = stream.Length;
        long at = 0;
        bool first = true, movie = false, media = false;
        Span<byte> header = stackalloc byte[16];
        while (at < length)
        {
            stream.Position = at;
            if (length - at < 8 || stream.ReadAtLeast(header[..8], 8, throwOnEndOfStream: false) < 8)
                return $"it is not a whole MP4 (the box at byte {at} is cut off)";
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            string type = System.Text.Encoding.Latin1.GetString(header[4..8]);
            int headerSize = 8;
            if (size == 1)
            {
                if (stream.ReadAtLeast(header[8..16], 8, throwOnEndOfStream: false) < 8) return $"it is not a whole MP4 (the box at byte {at} is cut off)";
                size = (long)Math.Min(BinaryPrimitives.ReadUInt64BigEndian(header[8..16]), long.MaxValue);
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = length - at; // the last box runs to the end
            }
            if (!type.All(c => c is >= ' ' and <= '~'))
                return $"it is not an MP4 (the box at byte {at} has no readable type)";
            if (first && type != "ftyp") return "it is not an MP4 (it does not begin with an ftyp box)";
            if (size < headerSize || size > length - at)
                return $"it is not a whole MP4 (the {type} box at byte {at} claims {size:N0} bytes, {length - at:N0} remain)";
            movie |= type == "moov";
            media |= type == "mdat";
            first = false;
            at += size;
        }
        if (!movie) return "it is not a playable MP4 (it has no moov box)";
        return media ? null : "it is not a playable MP4 (it has no mdat box)";
    }
}
