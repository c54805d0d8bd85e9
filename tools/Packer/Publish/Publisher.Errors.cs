/*
 * Wraps requests so that whatever they throw leaves as a PublishException with a one-line message
 * and a failure kind. Guard runs the request and passes a caught exception to Classify, which
 * searches the chain of inner exceptions, first for an answer from the store, then for a network
 * failure, and otherwise falls back to a general message. Nothing is retried here; the messages
 * only quote the configured retry count.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading.Tasks;
using Amazon.Runtime;
using Amazon.S3;

namespace Packer.Publish;

/// <summary>Turning the store's and the network's failures into one line and a failure kind.</summary>
public sealed partial class Publisher
{
    /// <summary>
    /// A PublishException passes through unchanged, so nested guards keep the first message and
    /// kind. Real cancellation passes too, but a TaskCanceledException around a TimeoutException is
    /// how HttpClient reports a timeout, so that one is classified.
    /// </summary>
    private async Task<T> Guard<T>(string? relativeKey, Func<Task<T>> request)
    {
        try
        {
            return await request().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not PublishException and not OperationCanceledException || e is TaskCanceledException { InnerException: TimeoutException })
        {
            throw Classify(e, relativeKey);
        }
    }

    /// <summary>
    /// Adapts a request without a result by returning a dummy true, so both forms share one filter.
    /// </summary>
    private async Task Guard(string? relativeKey, Func<Task> request) =>
        await Guard<bool>(relativeKey, async () =>
        {
            await request().ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);

    private PublishException Classify(Exception e, string? relativeKey)
    {
        var target = m_options.Target;
        var where = m_options.Endpoint is null ? "AWS S3" : m_options.Endpoint.ToString().TrimEnd('/');
        var what = relativeKey is null ? target.ToString() : "s3://" + target.Bucket + "/" + target.Key(relativeKey);
        var s3 = Find<AmazonS3Exception>(e);
        // A status of 0 means no HTTP answer came with the exception, so the network checks below
        // decide instead.
        if (s3 is not null && s3.StatusCode != 0)
        {
            if (s3.ErrorCode == "NoSuchBucket")
            {
                return new PublishException(PublishFailure.NoBucket, $"bucket not found: {target.Bucket} at {where}", e);
            }

            // The status test catches stores that refuse with a 401 or 403 but use another error
            // code or none; without a code the message shows the number.
            if (s3.ErrorCode is "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "AccessDenied" or "InvalidToken" or "ExpiredToken"
                || s3.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.Unauthorized)
            {
                return new PublishException(PublishFailure.Credentials, $"{where} refused the credentials ({s3.ErrorCode ?? ((int)s3.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture)}) for {what}", e);
            }

            var status = (int)s3.StatusCode;
            // With 5 retries a 503 reads "after 5 retries", while a 404 gets no such note.
            var tries = status >= 500 ? $" after {m_options.Retries} retries" : string.Empty;
            return new PublishException(PublishFailure.Failed, $"{where} failed {what}{tries}: {status} {s3.ErrorCode} {s3.Message}".TrimEnd(), e);
        }

        // Must come before the next test: a refused connection is usually a SocketException inside
        // an HttpRequestException, which would otherwise be reported as a lost connection.
        if (Find<SocketException>(e) is { } socket)
        {
            return new PublishException(PublishFailure.Unreachable, $"cannot reach {where} ({socket.SocketErrorCode}) after {m_options.Retries} retries", e);
        }

        if (Find<HttpRequestException>(e) is not null || Find<IOException>(e) is not null || Find<TimeoutException>(e) is not null)
        {
            return new PublishException(PublishFailure.Unreachable, $"lost the connection to {where} during {what} after {m_options.Retries} retries: {Innermost(e).Message}", e);
        }

        var message = e is AmazonClientException ? e.Message : e.GetType().Name + ": " + e.Message;
        return new PublishException(PublishFailure.Failed, $"publish of {what} failed: {message}", e);
    }

    /// <summary>
    /// Returns the outermost match, testing e itself first. Of an AggregateException only the first
    /// inner exception is followed.
    /// </summary>
    private static T? Find<T>(Exception? e)
        where T : Exception
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }

            if (e is AggregateException aggregate && aggregate.InnerExceptions.Count > 0)
            {
                return Find<T>(aggregate.InnerExceptions[0]);
            }
        }

        return null;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }

        return e;
    }
}
