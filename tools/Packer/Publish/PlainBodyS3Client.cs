using System.Threading.Tasks;
using Amazon.Runtime;
using Amazon.Runtime.Internal;
using Amazon.S3;
using Amazon.S3.Model;

namespace Packer.Publish;

/// <summary>
/// An S3 client that sends request bodies as they are: many S3-compatible stores keep an
/// aws-chunked body as it came, chunk signatures and all, instead of decoding it.
/// </summary>
public sealed class PlainBodyS3Client : AmazonS3Client
{
    public PlainBodyS3Client(AWSCredentials credentials, AmazonS3Config config)
        : base(credentials, config)
    {
    }

    protected override void CustomizeRuntimePipeline(RuntimePipeline pipeline)
    {
        base.CustomizeRuntimePipeline(pipeline);
        pipeline.AddHandlerBefore<Marshaller>(new PlainBodyHandler());
    }

    private sealed class PlainBodyHandler : PipelineHandler
    {
        public override void InvokeSync(IExecutionContext executionContext)
        {
            Plain(executionContext);
            base.InvokeSync(executionContext);
        }

        public override Task<T> InvokeAsync<T>(IExecutionContext executionContext)
        {
            Plain(executionContext);
            return base.InvokeAsync<T>(executionContext);
        }

        private static void Plain(IExecutionContext executionContext)
        {
            switch (executionContext.RequestContext.OriginalRequest)
            {
                case PutObjectRequest put: put.UseChunkEncoding = false; break;
                case UploadPartRequest part: part.UseChunkEncoding = false; break;
            }
        }
    }
}
