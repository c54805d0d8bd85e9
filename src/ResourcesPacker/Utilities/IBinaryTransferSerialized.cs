namespace ResourcesPacker.Utilities;

/// <summary>A record that writes itself into a <see cref="BinaryTransfer"/> and reads itself back in the same field order.</summary>
public interface IBinaryTransferSerialized
{
    void Serialize(BinaryTransfer transfer);

    void Deserialize(BinaryTransfer transfer);
}
