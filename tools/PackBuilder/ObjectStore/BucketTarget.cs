using Amazon.Runtime;
using Amazon.S3;

namespace PackBuilder.ObjectStore;

/// <summary>A served root in a bucket of S3-compatible object storage: "s3://bucket/prefix" (the prefix may be empty).</summary>
public sealed record BucketTarget(string Bucket, string Prefix)
{
    public const string Scheme = "s3://";

    public static bool IsBucketUrl(string? target) => target != null && target.StartsWith(Scheme, StringComparison.Ordinal);

    /// <summary>Parses "s3://bucket/prefix"; a bad one throws with one line naming it.</summary>
    public static BucketTarget Parse(string url)
    {
        if (!IsBucketUrl(url)) throw new ArgumentException($"\"{url}\" is not an s3://bucket/prefix address");
        var rest = url[Scheme.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        if (bucket.Length == 0 || !bucket.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new ArgumentException($"\"{url}\" names no usable bucket");
        if (prefix.Split('/').Any(s => s is "." or ".." || (s.Length == 0 && prefix.Length > 0)))
            throw new ArgumentException($"\"{url}\" has an unusable prefix");
        return new BucketTarget(bucket, prefix);
    }

    /// <summary>The object key of a path relative to the served root ('/' separated).</summary>
    public string Key(string relative) => Prefix.Length == 0 ? relative : Prefix + "/" + relative;

    public override string ToString() => Scheme + Bucket + (Prefix.Length > 0 ? "/" + Prefix : "");
}

/// <summary>
/// How the tool talks to the storage. Credentials and, without <see cref="Region"/>, the region come from the SDK's
/// usual chain (environment variables, the shared credentials and config files, the machine's role); an
/// <see cref="Endpoint"/> names a server other than AWS, which is then addressed path-style (host/bucket/key).
/// </summary>
public sealed class BucketSettings
{
    /// <summary>Read when no endpoint is given: the SDKs' own variables for an S3 endpoint.</summary>
    public static readonly string[] EndpointEnvironment = ["AWS_ENDPOINT_URL_S3", "AWS_ENDPOINT_URL"];

    public const long DefaultPartSize = 8 * 1024 * 1024;

    /// <summary>S3 refuses smaller parts (except the last one).</summary>
    public const long MinPartSize = 5 * 1024 * 1024;

    public string? Endpoint { get; init; }

    public string? Region { get; init; }

    /// <summary>Files larger than this go up in parts of this size.</summary>
    public long PartSize { get; init; } = DefaultPartSize;

    /// <summary>Requests in flight at once.</summary>
    public int Connections { get; init; } = 10;

    /// <summary>Where the state of unfinished uploads in parts is kept, so that the next run continues them.</summary>
    public string UploadState { get; init; } = DefaultUploadState();

    public static string DefaultUploadState() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PackBuilder", "uploads");

    internal AmazonS3Client CreateClient()
    {
        var endpoint = Endpoint ?? EndpointEnvironment.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        var config = new AmazonS3Config
        {
            // Checksums only where the operation needs one: many S3-compatible servers do not read the trailing
            // checksums of chunked bodies, and each object carries its SHA-256 in its metadata anyway.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (endpoint != null)
        {
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = Region ?? Environment.GetEnvironmentVariable("AWS_REGION") ?? "us-east-1";
        }
        else if (Region != null)
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(Region);
        }
        return new AmazonS3Client(config);
    }
}
