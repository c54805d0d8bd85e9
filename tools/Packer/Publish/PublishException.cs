using System;

namespace Packer.Publish;

/// <summary>A publish that cannot go on; the message is the one line shown to the user.</summary>
public sealed class PublishException : Exception
{
    public PublishException()
        : this(PublishFailure.Failed, "publish failed")
    {
    }

    public PublishException(string message)
        : this(PublishFailure.Failed, message)
    {
    }

    public PublishException(string message, Exception inner)
        : this(PublishFailure.Failed, message, inner)
    {
    }

    public PublishException(PublishFailure failure, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
    }

    public PublishFailure Failure { get; }
}
