/*
 * Checks that start-up runs the game's code only when the signatures in the code bundle hold.
 * Except where the public key is removed, a test has CodeBundleWith build a bundle, places it in a
 * GameWorld, calls EnterGameImpl.Enter and steps the host until an expected outcome is logged.
 * AssertRefused holds what the refusals share. The bundle must be built before the world, because
 * building it runs an engine host of its own.
 */
using System;
using System.Linq;
using Brindle;
using Brindle.Logic;
using Engine.Assets;
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Logging;
using Launcher.Tests.Fixtures;
using Packer.Code;
using EngineObject = Engine.Core.Object;

namespace Launcher.Tests.Logic;

public sealed class GameStartupSignatureTests
{
    public enum Fault
    {
        TamperedByte,
        MissingSignature,
        OtherKey,
        TamperedProtocolModule,
        TamperedMetadataImage,
        MissingModule,
    }

    [Theory]
    [InlineData(Fault.TamperedByte, GameStartup.GAME_MODULE_PATH)]
    [InlineData(Fault.MissingSignature, GameStartup.GAME_MODULE_PATH)]
    [InlineData(Fault.OtherKey, GameStartup.GAME_MODULE_PATH)]
    [InlineData(Fault.TamperedProtocolModule, GameStartup.PROTO_MODULE_PATH)]
    [InlineData(Fault.TamperedMetadataImage, GameStartup.CODE_FOLDER + "System.Runtime.dll.bytes")]
    public void A_module_that_fails_its_signature_is_refused_and_the_game_is_not_entered(Fault fault, string refused)
    {
        var bundle = CodeBundleWith(fault);
        using var world = new GameWorld();
        world.PlaceBundle(GameBuild.CODE_BUNDLE, bundle);
        EnterGameImpl.Enter();
        AssertRefused(world, refused);
    }

    [Fact]
    public void An_app_without_the_public_key_runs_no_code()
    {
        // Without a key no image can pass, so the refusal is expected at the first metadata image
        // and not at the game module.
        using var world = new GameWorld();
        world.Host.Runtime.App.Settings.Remove(CodeSignature.PUBLIC_KEY_SETTING);
        EnterGameImpl.Enter();
        AssertRefused(world, GameStartup.CODE_FOLDER + GameStartup.MetadataModules[0] + ".bytes");
    }

    [Fact]
    public void A_bundle_without_the_game_module_stops_the_start_up_with_an_error_and_loads_no_code()
    {
        var bundle = CodeBundleWith(Fault.MissingModule);
        using var world = new GameWorld();
        world.PlaceBundle(GameBuild.CODE_BUNDLE, bundle);
        EnterGameImpl.Enter();
        world.Host.RunUntil(() => world.Log.Contains(LogLevel.Error, "GameStartup: missing text asset " + GameStartup.GAME_MODULE_PATH), TimeSpan.FromSeconds(10));
        // The checks below are about things that must not happen, so a few more frames give a late
        // load the chance to show.
        world.Host.Step(5);

        // The game module is read first, so the protocol module is not loaded on its own either.
        Assert.Empty(world.Code.Modules);
        Assert.Null(EngineObject.FindFirstObjectByType<GameAppProxy>());
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void The_unchanged_bundle_rewritten_the_same_way_runs()
    {
        // Null matches no case of the switch, so each entry is copied unaltered. This is the
        // control: it shows that the refusals come from the fault and not from rewriting the
        // bundle.
        var bundle = CodeBundleWith(null);
        using var world = new GameWorld();
        world.PlaceBundle(GameBuild.CODE_BUNDLE, bundle);
        EnterGameImpl.Enter();
        world.Host.RunUntil(() => world.Logged("game:Start"), TimeSpan.FromSeconds(10));
    }

    private static void AssertRefused(GameWorld world, string assetPath)
    {
        var message = $"code module {assetPath} failed its signature check";
        world.Host.RunUntil(() => world.Log.Contains(LogLevel.Exception, message), TimeSpan.FromSeconds(10));
        world.Host.Step(5);
        Assert.Null(world.Code.FindModule("GamePlay"));
        Assert.Null(world.Code.FindModule("GameProto"));
        Assert.Null(EngineObject.FindFirstObjectByType<GameAppProxy>());
        Assert.DoesNotContain(world.Log.Messages(LogLevel.Information), l => l.StartsWith("game:", StringComparison.Ordinal));
        // Exactly one exception means the start-up stopped at the refused image. Had it gone on
        // without a public key, the next image would have failed and logged a second one.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    // The packaged code bundle, rewritten entry by entry with one fault (on its own engine, made before the world's).
    private static byte[] CodeBundleWith(Fault? fault)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var original = AssetBundle.LoadFromMemory(GameWorld.PackagedBundle(GameBuild.CODE_BUNDLE))!;
        var writer = new AssetBundleWriter(GameBuild.CODE_BUNDLE);
        foreach (var name in original.GetAllAssetNames().Order(StringComparer.Ordinal))
        {
            // The clone keeps the bit flip below out of the loaded asset's own array.
            var bytes = (byte[])original.LoadAsset<TextAsset>(name)!.Bytes.Clone();
            var isSignature = name.EndsWith(CodeSignature.SIGNATURE_SUFFIX, StringComparison.Ordinal);
            // For a signature entry this is the path of the module it signs, with the suffix cut
            // off; for any other entry it is the name itself.
            var image = isSignature ? name[..^CodeSignature.SIGNATURE_SUFFIX.Length] : name;
            switch (fault)
            {
                case Fault.TamperedByte when name == GameStartup.GAME_MODULE_PATH:
                case Fault.TamperedProtocolModule when name == GameStartup.PROTO_MODULE_PATH:
                case Fault.TamperedMetadataImage when name == GameStartup.CODE_FOLDER + "System.Runtime.dll.bytes":
                    // Flips one bit of the middle byte, for example 0x41 to 0x01. The length stays
                    // the same and the signature entry is copied as it was, so only the signature
                    // check can tell.
                    bytes[bytes.Length / 2] ^= 0x40;
                    break;
                case Fault.MissingSignature when isSignature && image == GameStartup.GAME_MODULE_PATH:
                // Without the isSignature test this matches the module and its signature, so both
                // are dropped, while the case above drops the signature alone. The continue
                // belongs to the foreach and skips AddBytes.
                case Fault.MissingModule when image == GameStartup.GAME_MODULE_PATH:
                    continue;
                case Fault.OtherKey when isSignature && image == GameStartup.GAME_MODULE_PATH:
                    // The signature is made over the unaltered module, so it is well formed and
                    // only the key is wrong.
                    bytes = SignWithAnotherKey(original.LoadAsset<TextAsset>(image)!.Bytes);
                    break;
            }

            writer.AddBytes(name, bytes);
        }

        original.Unload(true);
        return writer.ToArray();
    }

    private static byte[] SignWithAnotherKey(byte[] image)
    {
        using var key = CodeSignature.CreateKey();
        return CodeSignature.Sign(image, key);
    }
}
