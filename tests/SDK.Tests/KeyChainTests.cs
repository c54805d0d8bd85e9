/*
 * Checks that KeyChain.GetImei answers 32 lowercase hex digits that belong to a data folder, not
 * to a run. GetImei takes no argument and answers for the current runtime, so the order in which
 * hosts are created and disposed decides which installation is asked.
 */
using System.IO;
using Engine.Hosting;

namespace SDK.Tests;

public sealed class KeyChainTests
{
    [Fact]
    public void The_identifier_is_stable_within_an_installation_and_differs_between_installations()
    {
        string first;
        string root;
        using (var host = new HeadlessHost())
        {
            root = host.SandboxRoot;
            first = KeyChain.GetImei();
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, KeyChain.GetImei());
        }

        // The same data folder in a later run (a new runtime) answers the same identifier.
        using (var again = new HeadlessHost(sandboxRoot: root))
        {
            Assert.Equal(first, KeyChain.GetImei());
        }

        // Delete throws on a missing folder, so this line also needs the folder to outlive both
        // hosts.
        Directory.Delete(root, recursive: true);

        // Another installation gets another identifier.
        using var other = new HeadlessHost();
        Assert.NotEqual(first, KeyChain.GetImei());
    }

    [Fact]
    public void A_damaged_stored_identifier_is_replaced_and_kept()
    {
        using var sandbox = new Engine.Testing.TempSandbox();
        var dataFolder = Path.Combine(sandbox.Root, "data");
        Directory.CreateDirectory(dataFolder);
        // The bad file must exist before the host starts and the first GetImei call reads it.
        File.WriteAllText(Path.Combine(dataFolder, KeyChain.DEVICE_ID_FILE), "not-an-id");
        using var host = new HeadlessHost(folders: new Engine.Storage.AppFolders { PersistentDataPath = dataFolder, TemporaryCachePath = Path.Combine(sandbox.Root, "cache") });

        var id = KeyChain.GetImei();
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Reading the file shows that the replacement was stored, with nothing around it, and not
        // just returned.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dataFolder, KeyChain.DEVICE_ID_FILE)));
    }
}
