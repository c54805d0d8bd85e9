using System;

namespace Engine.Testing;

/// <summary>One scripted misbehaviour of <see cref="TestHttpServer"/>, consumed by one request.</summary>
public sealed record TestFault(TestFaultKind Kind, long Value = 0, TimeSpan Delay = default, string? Text = null, byte[]? Body = null)
{
    /// <summary>The only request method this fault plays on (others are served normally); null: every method.</summary>
    public string? Method { get; init; }

    /// <summary>
    /// <paramref name="code"/> for requests of <paramref name="method"/> only (a CDN or object store that
    /// answers HEAD with 405 or 403 and serves GET); meant as a standing fault.
    /// </summary>
    public static TestFault RefuseMethod(string method, int code) =>
        Status(code) with { Method = method ?? throw new ArgumentNullException(nameof(method)) };

    /// <summary>Headers, then <paramref name="bytes"/> body bytes, then a dropped connection.</summary>
    public static TestFault ResetAfter(long bytes) => new(TestFaultKind.ResetAfter, bytes);

    /// <summary>An answer with this status code (503, 404, ...).</summary>
    public static TestFault Status(int code) => new(TestFaultKind.Status, code);

    public static TestFault NotFound() => Status(404);

    /// <summary>The body at <paramref name="bytesPerSecond"/>.</summary>
    public static TestFault Drip(long bytesPerSecond) => new(TestFaultKind.Drip, Math.Max(1, bytesPerSecond));

    /// <summary>Headers, then silence.</summary>
    public static TestFault Stall() => new(TestFaultKind.Stall);

    /// <summary>A 200 with the whole body whatever range was asked for.</summary>
    public static TestFault IgnoreRange() => new(TestFaultKind.IgnoreRange);

    /// <summary>A 206 for the range shifted by <paramref name="shift"/> bytes.</summary>
    public static TestFault WrongRangeStart(long shift) => new(TestFaultKind.WrongRangeStart, shift);

    /// <summary>The body with the byte at <paramref name="offset"/> (of the whole resource) inverted.</summary>
    public static TestFault FlipByte(long offset) => new(TestFaultKind.FlipByte, offset);

    /// <summary>Nothing for <paramref name="delay"/>, then a normal answer; an infinite delay never answers.</summary>
    public static TestFault DelayHeaders(TimeSpan delay) => new(TestFaultKind.DelayHeaders, 0, delay);

    /// <summary>A 302 to <paramref name="location"/>; a location that leads back here makes a redirect loop.</summary>
    public static TestFault Redirect(string location) => new(TestFaultKind.Redirect, Text: location ?? throw new ArgumentNullException(nameof(location)));

    /// <summary>This status and body whatever was asked (an error page served as 200, a 204, bad JSON).</summary>
    public static TestFault Answer(int status, byte[] body, string contentType = "text/html") =>
        new(TestFaultKind.Answer, status, Text: contentType, Body: body ?? throw new ArgumentNullException(nameof(body)));

    /// <summary>The asked bytes, then <paramref name="extra"/> filler bytes, sent without a length (chunked).</summary>
    public static TestFault OverLong(long extra) => new(TestFaultKind.OverLong, Math.Max(1, extra));

    /// <summary>A server that accepts the request and never answers.</summary>
    public static TestFault NeverAnswer() => DelayHeaders(System.Threading.Timeout.InfiniteTimeSpan);
}
