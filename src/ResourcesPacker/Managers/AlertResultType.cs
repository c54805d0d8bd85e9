namespace ResourcesPacker.Managers;

/// <summary>The user's answer to a patch dialog.</summary>
public enum AlertResultType : byte
{
    None = 0,
    Confirm = 1,
    Cancel = 2,
}
