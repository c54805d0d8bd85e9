using System;
using System.Linq;
using System.Threading.Tasks;
using Amazon.Runtime;
using Engine.Testing;
using Packer.Publish;

namespace Packer.Tests.Publish;

/// <summary>A store that keeps failing: each request is tried again the set number of times, then one line and its failure kind.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishRetryTests(BuiltDemoFixture demo) : IClassFixture<BuiltDemoFixture>
{
    private const int RETRIES = 2;

    public static TheoryData<string, PublishFailure, string> Faults => new()
    {
        { "503", PublishFailure.Failed, $"failed s3://vessaro/game after {RETRIES} retries: 503" },
        { "reset", PublishFailure.Unreachable, $"(ConnectionReset) after {RETRIES} retries" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failing_store_is_asked_again_then_named_with_the_retries(string fault, PublishFailure failure, string line)
    {
        using var store = TestHttpServer.Start();
        // The listing is the first request; a reset cuts its answer after the headers.
        store.AddText("vessaro/", "<ListBucketResult></ListBucketResult>");
        store.SetStandingFault("vessaro/", fault == "503" ? TestFault.Status(503) : TestFault.ResetAfter(0));

        var error = await Assert.ThrowsAsync<PublishException>(() => Publisher.RunAsync(new PublishOptions
        {
            BuildFolder = demo.Root,
            Target = new Packer.Publish.S3Location("vessaro", "game"),
            Endpoint = new Uri(store.BaseUrl),
            Credentials = new BasicAWSCredentials(CephGateway.ACCESS_KEY, CephGateway.SECRET_KEY),
            Retries = RETRIES,
        }));

        Assert.Equal(failure, error.Failure);
        Assert.Contains(line, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        // The SDK numbers its attempts ("attempt=N; max=M"); the HTTP stack may resend one attempt after a reset.
        var attempts = store.RequestsTo("vessaro/").Select(r => r.Header("amz-sdk-request")).Distinct().ToList();
        Assert.Equal(1 + RETRIES, attempts.Count);
    }
}
