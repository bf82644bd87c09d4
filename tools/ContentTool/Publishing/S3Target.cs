using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Ferry.ContentTool.Publishing;

/// <summary>
/// An S3 bucket prefix as a publish target, on AWS or on any S3-compatible store at an endpoint
/// (addressed path-style, so the bucket needs no DNS name of its own). Large objects go up in
/// parts, several at a time; every request is retried with backoff on throttling, 5xx answers and
/// dropped connections. The catalogue goes live as one CopyObject of its confirmed history/
/// file, done by the store from what it holds, which is what makes that step the last and only
/// visible one even where a store writes an upload in place.
/// </summary>
public sealed class S3Target : IPublishTarget
{
    /// <summary>Objects from this size on go up in parts.</summary>
    public const long DefaultMultipartThreshold = 16L << 20;

    private const int Retries = 6;
    private const string CopySourceHeader = "x-amz-copy-source";
    private const int ParallelParts = 4;

    /// <summary>S3 takes no part but the last below 5 MiB.</summary>
    private const long MinPartSize = 5L << 20;

    private readonly AmazonS3Client client;
    private readonly string bucket;
    private readonly string prefix;
    private readonly long multipartThreshold;

    private S3Target(AmazonS3Client client, string bucket, string prefix, long multipartThreshold)
    {
        this.client = client;
        this.bucket = bucket;
        this.prefix = prefix;
        this.multipartThreshold = multipartThreshold;
        Name = prefix.Length == 0 ? $"s3://{bucket}" : $"s3://{bucket}/{prefix}";
    }

    public string Name { get; }

    /// <param name="location">"s3://BUCKET" or "s3://BUCKET/PREFIX".</param>
    /// <param name="endpoint">Null for AWS itself; otherwise the address of an S3-compatible store.</param>
    /// <param name="environment">Where AWS_* settings are read (the process environment on the command line).</param>
    /// <param name="retries">How many times a failed request is made again before the failure counts.</param>
    public static S3Target Open(string location, Uri? endpoint, IReadOnlyDictionary<string, string?> environment, long multipartThreshold = DefaultMultipartThreshold, int retries = Retries)
    {
        var (bucket, prefix) = ParseLocation(location);
        var settings = AwsSettings.Resolve(location, environment, regionRequired: endpoint is null);
        var config = new AmazonS3Config
        {
            ForcePathStyle = true,
            MaxErrorRetry = retries,
            RetryMode = RequestRetryMode.Standard,
            // Checksums only where S3 demands them: other stores do not all take the trailing forms.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (endpoint is not null)
        {
            config.ServiceURL = endpoint.ToString();
            config.AuthenticationRegion = settings.Region ?? AwsSettings.EndpointDefaultRegion;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(settings.Region);
        }

        var client = new AmazonS3Client(settings.Credentials, config);
        client.BeforeRequestEvent += KeepCopySourceSlashes;
        return new S3Target(client, bucket, prefix, multipartThreshold);
    }

    /// <summary>
    /// Names a copy's source with its '/' as they are, the form S3's own documents show: the SDK
    /// encodes them as "%2F", which S3 decodes to the same key but some S3-compatible stores
    /// take as part of the bucket name. Runs before the request is signed.
    /// </summary>
    private static void KeepCopySourceSlashes(object sender, RequestEventArgs e)
    {
        if (e is WebServiceRequestEventArgs { Headers: { } headers } && headers.TryGetValue(CopySourceHeader, out var source))
            headers[CopySourceHeader] = source.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Splits "s3://BUCKET/PREFIX"; throws <see cref="UsageException"/> naming what is wrong.</summary>
    public static (string Bucket, string Prefix) ParseLocation(string location)
    {
        const string scheme = "s3://";
        if (!location.StartsWith(scheme, StringComparison.Ordinal))
            throw new UsageException($"{location}: not an s3:// address");
        var rest = location[scheme.Length..].Trim('/');
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..];
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '.'))
            throw new UsageException($"{location}: '{bucket}' is not a bucket name (3 to 63 lower-case letters, digits, '-' and '.')");
        if (prefix.Split('/').Any(segment => segment is "" or "." or ".."))
            throw new UsageException($"{location}: the prefix has an empty, '.' or '..' segment");
        return (bucket, prefix);
    }

    public async Task<long?> LengthAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            var metadata = await client.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = Key(path) }, cancellationToken);
            return metadata.ContentLength;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            return null;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw Fault("look up", path, e);
        }
    }

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/>: an object whose length the store gives as more is
    /// refused before its body is read (the response is dropped unread), and a body running past
    /// the bound is refused there.
    /// </summary>
    public async Task<byte[]?> ReadAsync(string path, long maxBytes, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = Key(path) }, cancellationToken);
            var length = response.ContentLength;
            if (length > maxBytes)
                throw TooLarge(path, length, maxBytes);
            try
            {
                if (length < 0)
                    return await ReadUnsizedAsync(response.ResponseStream, path, maxBytes, cancellationToken);
                var bytes = new byte[length];
                await response.ResponseStream.ReadExactlyAsync(bytes, cancellationToken);
                // Reading on to the end is what makes the SDK compare the checksum; a byte past the
                // length the store gave is a body that runs on.
                if (await response.ResponseStream.ReadAsync(new byte[1], cancellationToken) > 0)
                    throw TooLarge(path, null, maxBytes);
                return bytes;
            }
            catch (AmazonClientException e)
            {
                // The SDK checks the bytes against the checksum the store keeps for the object as they
                // stream in; a transfer that breaks off is an IOException instead.
                throw new ToolException($"{Name}: {path} is damaged at the store: its bytes do not match the checksum stored with them ({e.Message})", e, ToolFailure.DamagedObject);
            }
        }
        catch (AmazonS3Exception e) when (e.ErrorCode == "NoSuchKey")
        {
            return null;
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw Fault("read", path, e);
        }
    }

    public async Task UploadAsync(string path, string localFile, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken)
    {
        var length = new FileInfo(localFile).Length;
        try
        {
            if (length < multipartThreshold)
            {
                var request = new PutObjectRequest { BucketName = bucket, Key = Key(path), FilePath = localFile, ContentType = headers.ContentType, UseChunkEncoding = false };
                request.Headers.CacheControl = headers.CacheControl;
                await client.PutObjectAsync(request, cancellationToken);
                progress?.Report(length);
                return;
            }

            await UploadInPartsAsync(path, localFile, length, headers, progress, cancellationToken);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw Fault("upload", path, e);
        }
    }

    /// <summary>
    /// A multipart upload, <see cref="ParallelParts"/> parts at a time. The object appears only when
    /// the upload completes; a failed one is aborted so that its parts do not stay stored.
    /// </summary>
    private async Task UploadInPartsAsync(string path, string localFile, long length, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken)
    {
        var partSize = Math.Max(MinPartSize, multipartThreshold / 2);
        var start = new InitiateMultipartUploadRequest { BucketName = bucket, Key = Key(path), ContentType = headers.ContentType };
        start.Headers.CacheControl = headers.CacheControl;
        var upload = await client.InitiateMultipartUploadAsync(start, cancellationToken);
        try
        {
            var count = (int)((length + partSize - 1) / partSize);
            var tags = new PartETag[count];
            long sent = 0;
            using var slots = new SemaphoreSlim(ParallelParts, ParallelParts);
            await Task.WhenAll(Enumerable.Range(0, count).Select(async index =>
            {
                await slots.WaitAsync(cancellationToken);
                try
                {
                    var position = index * partSize;
                    var part = await client.UploadPartAsync(
                        new UploadPartRequest
                        {
                            BucketName = bucket,
                            Key = Key(path),
                            UploadId = upload.UploadId,
                            PartNumber = index + 1,
                            FilePath = localFile,
                            FilePosition = position,
                            PartSize = Math.Min(partSize, length - position),
                            UseChunkEncoding = false,
                        },
                        cancellationToken);
                    tags[index] = new PartETag(index + 1, part.ETag);
                    progress?.Report(Interlocked.Add(ref sent, Math.Min(partSize, length - position)));
                }
                finally
                {
                    slots.Release();
                }
            }));
            await client.CompleteMultipartUploadAsync(
                new CompleteMultipartUploadRequest { BucketName = bucket, Key = Key(path), UploadId = upload.UploadId, PartETags = [.. tags] },
                cancellationToken);
        }
        catch
        {
            await client.AbortMultipartUploadAsync(new AbortMultipartUploadRequest { BucketName = bucket, Key = Key(path), UploadId = upload.UploadId }, CancellationToken.None);
            throw;
        }
    }

    public async Task WriteAsync(string path, byte[] bytes, ObjectHeaders headers, CancellationToken cancellationToken)
    {
        var request = new PutObjectRequest
        {
            BucketName = bucket,
            Key = Key(path),
            InputStream = new MemoryStream(bytes, writable: false),
            ContentType = headers.ContentType,
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = headers.CacheControl;
        try
        {
            await client.PutObjectAsync(request, cancellationToken);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw Fault("write", path, e);
        }
    }

    /// <summary>
    /// One CopyObject request: the store makes the copy from what it holds, so a client that dies
    /// while asking leaves the destination as it was or the copy complete. Without
    /// <paramref name="headers"/> the source's are copied along (directive COPY): some
    /// S3-compatible stores keep the destination's old checksum when asked to replace them.
    /// </summary>
    public async Task CopyAsync(string from, string to, ObjectHeaders? headers, CancellationToken cancellationToken)
    {
        var request = new CopyObjectRequest
        {
            SourceBucket = bucket,
            SourceKey = Key(from),
            DestinationBucket = bucket,
            DestinationKey = Key(to),
            MetadataDirective = headers is null ? S3MetadataDirective.COPY : S3MetadataDirective.REPLACE,
        };
        if (headers is not null)
        {
            request.ContentType = headers.ContentType;
            request.Headers.CacheControl = headers.CacheControl;
        }

        try
        {
            await client.CopyObjectAsync(request, cancellationToken);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw Fault("copy", $"{from} to {to}", e);
        }
    }

    public async Task<IReadOnlyList<string>> ListAsync(string folder, CancellationToken cancellationToken)
    {
        var found = new List<string>();
        var request = new ListObjectsV2Request { BucketName = bucket, Prefix = Key(folder) + "/", Delimiter = "/" };
        try
        {
            // Bounded: a listing of a million objects is a thousand pages.
            for (var page = 0; page < 10_000; page++)
            {
                var response = await client.ListObjectsV2Async(request, cancellationToken);
                foreach (var item in response.S3Objects ?? [])
                    found.Add(folder + "/" + item.Key[request.Prefix.Length..]);
                if (response.IsTruncated != true)
                    break;
                request.ContinuationToken = response.NextContinuationToken;
            }
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw Fault("list", folder + "/", e);
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public async Task DeleteAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            await client.DeleteObjectAsync(new DeleteObjectRequest { BucketName = bucket, Key = Key(path) }, cancellationToken);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw Fault("delete", path, e);
        }
    }

    public ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>A body the store sent without a length: read in blocks up to the bound.</summary>
    private async Task<byte[]> ReadUnsizedAsync(Stream body, string path, long maxBytes, CancellationToken cancellationToken)
    {
        using var bytes = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = await body.ReadAsync(buffer, cancellationToken)) > 0)
        {
            if (bytes.Length + read > maxBytes)
                throw TooLarge(path, null, maxBytes);
            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }

    /// <summary>An object store has no links.</summary>
    public string? LinkOnPath(string path) => null;

    private ToolException TooLarge(string path, long? length, long maxBytes) =>
        new($"{Name}/{path}: {(length is { } known ? $"{known} bytes ({Sizes.Format(known)})" : "longer than the store said")}, more than the {maxBytes} bytes ({Sizes.Format(maxBytes)}) a shell takes; refusing to read it", new InvalidDataException(path), ToolFailure.TooLarge);

    private string Key(string path) => prefix.Length == 0 ? path : $"{prefix}/{path}";

    /// <summary>One line for the refusals a publisher can act on; the service's own words otherwise.</summary>
    private ToolException Fault(string verb, string path, Exception e)
    {
        var service = e as AmazonServiceException;
        var what = service?.ErrorCode switch
        {
            "NoSuchBucket" => $"the bucket '{bucket}' does not exist",
            "AccessDenied" or "AllAccessDisabled" => $"no permission to {verb} {path}",
            "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "ExpiredToken" or "InvalidToken" => $"the credentials were refused ({service.ErrorCode}) while trying to {verb} {path}",
            _ when service?.StatusCode == HttpStatusCode.Forbidden => $"no permission to {verb} {path}",
            _ when service is not null => $"cannot {verb} {path}: {service.ErrorCode ?? service.StatusCode.ToString()}: {service.Message}",
            _ => $"cannot {verb} {path}: {e.Message}",
        };
        return new ToolException($"{Name}: {what}", e, IsTransient(e) ? ToolFailure.Transient : ToolFailure.Other);
    }

    /// <summary>
    /// A failure that may pass by itself once the SDK's own retries are spent: throttling, a 5xx
    /// answer, a timeout, a connection that failed or broke off. A refusal (4xx) is not one.
    /// </summary>
    internal static bool IsTransient(Exception e)
    {
        if (e is AmazonServiceException { StatusCode: var status and not 0 } service)
        {
            return (int)status >= 500
                || status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
                || service.ErrorCode is "SlowDown" or "Throttling" or "ThrottlingException" or "RequestTimeout" or "RequestLimitExceeded" or "TooManyRequests";
        }

        for (var at = e; at is not null; at = at.InnerException)
        {
            if (at is HttpRequestException or IOException or System.Net.Sockets.SocketException or TimeoutException or TaskCanceledException)
                return true;
        }

        return false;
    }
}
