/*
 * Checks reference-counted asset loading, the addresses that resource commands build, and the
 * reading of the enemy name table. A load hands back a task that completes or fails when the host
 * steps a frame, so tests start it, step, and then look at the result. Loader tests compare the
 * loader's record of assets and reference counts with the catalog's open handles, since the two
 * can differ after a release. The table tests instead trigger a read by touching
 * MasterDataManager.Instance.
 */
using KQ;
using KQ.Excel;
using Vessa.Platform;

namespace Vessa.Tests.Shell;

public sealed class AddressablesLoaderTests : IDisposable
{
    private const string Tuning = "ScriptableObject/Game/Tuning";
    private const string Other = "ScriptableObject/Common/Other";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with its own world,
    /// these two files and no references.
    /// </summary>
    private readonly TestWorld world = new TestWorldBuilder().WithAsset(Tuning, """{ "value": 1 }""").WithAsset(Other, """{ "value": 2 }""").Start();

    private HeadlessHost Host => world.Host;

    /// <summary>
    /// Looked up on each use, so it is first read once the world field has started its host.
    /// </summary>
    private static AddressablesLoader Loader => AddressablesLoader.Instance;

    private AssetCatalog Catalog => Host.World.Assets;

    public void Dispose() => world.Dispose();

    [Fact]
    public async Task ALoadCompletesOnALaterFrameWithTheFileAtTheAddressAndCountsOneReference()
    {
        var load = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);

        // Checked before the step: a load does not complete inside the call, even for a file that
        // is there.
        Assert.False(load.IsCompleted);
        Host.Step();

        Assert.True(load.IsCompletedSuccessfully);
        var asset = await load;
        Assert.Equal(1, asset.value);
        Assert.Same(asset, Loader.LoadedAssets[Tuning]);
        Assert.Equal(1, Loader.ReferenceCounts[Tuning]);
        Assert.Equal(1, Catalog.HandleCount(Tuning));
    }

    [Fact]
    public async Task TwoLoadsAndOneReleaseKeepTheAssetAndTheSecondReleaseLetsItGo()
    {
        var first = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        var second = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        Host.Step();
        // Both requests were made before either had finished, and they still share one asset
        // object.
        Assert.Same(await first, await second);
        Assert.Equal((2, 2), (Loader.ReferenceCounts[Tuning], Catalog.HandleCount(Tuning)));

        Loader.Release(Tuning);
        Assert.True(Loader.LoadedAssets.ContainsKey(Tuning));
        // The count is down to 1, yet both catalog handles stay open; they are let go together
        // when the count reaches 0.
        Assert.Equal(2, Catalog.HandleCount(Tuning));

        Loader.Release(Tuning);
        Assert.False(Loader.LoadedAssets.ContainsKey(Tuning));
        // The address keeps its entry at 0, whereas the asset's entry is removed.
        Assert.Equal(0, Loader.ReferenceCounts[Tuning]);
        Assert.Equal(0, Catalog.HandleCount(Tuning));

        // Unloaded: the next load reads the file again.
        world.WriteAsset(Tuning, """{ "value": 5 }""");
        var again = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        Host.Step();
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(5, (await again).value);
        Assert.Equal(1, Loader.ReferenceCounts[Tuning]);
    }

    [Fact]
    public void AForcedReleaseLetsGoAtOnceAndLeavesTheCount()
    {
        _ = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        _ = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        Host.Step();

        Loader.Release(Tuning, isForceRelease: true);

        Assert.False(Loader.LoadedAssets.ContainsKey(Tuning));
        // Forcing closes both handles but leaves the count at 2, so the two releases still owed by
        // the callers bring it to 0 and not below.
        Assert.Equal(2, Loader.ReferenceCounts[Tuning]);
        Assert.Equal(0, Catalog.HandleCount(Tuning));

        // Later releases count down and release nothing more; an address never loaded is left alone.
        Loader.Release(Tuning);
        Loader.Release(Tuning);
        Loader.Release("ScriptableObject/Game/Never");
        Assert.Equal(0, Loader.ReferenceCounts[Tuning]);
        Assert.False(Loader.ReferenceCounts.ContainsKey("ScriptableObject/Game/Never"));
    }

    [Fact]
    public void TheDebugLogsListTheLoadedAddressesAndTheCountsAndAfterReleaseAllOnlyTheHeaders()
    {
        _ = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        _ = Loader.LoadAsset<SampleAsset>(Tuning, CancellationToken.None);
        Host.Step();
        // Loaded a frame after the first address, which settles the order of the lines expected
        // below.
        _ = Loader.LoadAsset<SampleAsset>(Other, CancellationToken.None);
        Host.Step();

        Assert.Equal($"[LoadedData]\n{Tuning}\n{Other}\n\n[ReferenceCount]\n{Tuning} : 2\n{Other} : 1\n", Loader.GetDebugLogs());

        // Clears the counts as well, unlike single releases, which leave an address listed at 0.
        Loader.ReleaseAll();

        Assert.Equal("[LoadedData]\n\n[ReferenceCount]\n", Loader.GetDebugLogs());
        Assert.Equal((0, 0), (Catalog.HandleCount(Tuning), Catalog.HandleCount(Other)));
    }

    [Fact]
    public void AMissingAddressFailsTheLoadNamingItAndRecordsNothing()
    {
        // A bad address does not throw here; the error is carried by the task and appears after
        // the step.
        var load = Loader.LoadAsset<SampleAsset>("ScriptableObject/Game/Missing", CancellationToken.None);
        var outside = Loader.LoadAsset<SampleAsset>("../../etc/passwd", CancellationToken.None);

        Host.Step();

        // Task.Exception is an AggregateException, so the loader's own error is the one inside it.
        var error = Assert.IsType<AssetLoadException>(load.Exception!.InnerException);
        Assert.Equal("ScriptableObject/Game/Missing", error.Address);
        Assert.Contains("\"ScriptableObject/Game/Missing\"", error.Message);
        // An address that climbs out of the resources also ends as an AssetLoadException, but with
        // an ArgumentException as its cause, which tells it apart from a file that is merely
        // missing.
        Assert.IsType<ArgumentException>(Assert.IsType<AssetLoadException>(outside.Exception!.InnerException).InnerException);
        Assert.Empty(Loader.LoadedAssets);
        Assert.Empty(Loader.ReferenceCounts);
    }

    [Fact]
    public void ALoadTiedToAnObjectIsCancelledWhenTheObjectGoesAndRecordsNothing()
    {
        // The owner starts the load in its update and is destroyed at the end of that frame.
        var owner = new SceneObject("Owner").AddComponent<LoadThenLeave>();
        // The frames after the owner's last one give an uncancelled load time to finish and be
        // recorded, which the checks below would catch.
        Host.Step(3);

        Assert.True(owner.IsDestroyed);
        Assert.True(owner.Load!.IsCanceled);
        Assert.Empty(Loader.LoadedAssets);
        Assert.Equal(0, Catalog.HandleCount(Tuning));
    }

    [Fact]
    public async Task AComponentLoadKeepsTheTemplatesObjectAndReturnsItsComponentUntilReleased()
    {
        var made = 0;
        Host.World.Templates.Register("Prefabs/Workers/Worker03", () =>
        {
            made++;
            var sceneObject = new SceneObject("Worker");
            sceneObject.AddComponent<WorkerMarker>();
            return sceneObject;
        });
        var owner = new SceneObject("Owner");
        // Worker with number 3 builds "Prefabs/Workers/Worker03", the name the template was
        // registered under.
        var command = new ResourceCommand<WorkerMarker>(ResourceType.Worker, 3);

        var first = command.Load(owner);
        var second = command.Load(owner);
        Host.Step();

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        var worker = await first;
        Assert.Same(worker, await second);
        // Two loads share one copy: the template ran once, while the reference count stands at 2.
        Assert.Equal(1, made);
        Assert.Same(worker.SceneObject, Loader.LoadedAssets[command.ResourceName]);
        // The kept copy is inactive and in the persistent scene, so it neither updates nor goes
        // away with the active scene.
        Assert.False(worker.SceneObject.ActiveSelf);
        Assert.Same(Host.World.Scenes.PersistentScene, worker.SceneObject.Scene);

        command.Release();
        // Destruction takes effect at the end of a frame, so the step is needed before either
        // check on the worker means anything.
        Host.Step();
        Assert.False(worker.IsDestroyed);
        command.Release();
        Host.Step();
        Assert.True(worker.IsDestroyed);

        // No template has this number, so the load fails and the error names the address that was
        // built.
        var missing = new ResourceCommand<WorkerMarker>(ResourceType.Worker, 4).Load(owner);
        Host.Step();
        Assert.Equal("Prefabs/Workers/Worker04", Assert.IsType<AssetLoadException>(missing.Exception!.InnerException).Address);
    }

    /// <summary>
    /// Numbers are padded by type, to two digits for workers and bases (3 → 03) and three for
    /// crystals (7 → 007). None and a value outside the enum give an empty address instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.None, 5, "")]
    [InlineData(ResourceType.Worker, 3, "Prefabs/Workers/Worker03")]
    [InlineData(ResourceType.WorkerBase, 12, "Prefabs/WorkerBases/WorkerBase12")]
    [InlineData(ResourceType.Crystal, 7, "Prefabs/Crystals/Crystal007")]
    [InlineData(ResourceType.World, 1234, "Prefabs/Worlds/World1234")]
    [InlineData((ResourceType)9, 1, "")]
    public void ACommandBuildsTheAddressOfItsResourceType(ResourceType type, int number, string address)
    {
        Assert.Equal(address, new ResourceCommand<SampleAsset>(type, number).ResourceName);
        // An address passed as text is used exactly as given.
        Assert.Equal("Sound/SE/saw", new ResourceCommand<SampleAsset>("Sound/SE/saw").ResourceName);
    }

    [Fact]
    public void ACommandWithoutItsNumberIsRefusedWithTheType()
    {
        // Refused in the constructor, so a command with an incomplete address never reaches the
        // loader.
        var error = Assert.Throws<ArgumentException>(() => new ResourceCommand<SampleAsset>(ResourceType.Crystal));
        Assert.Contains("Crystal", error.Message);
    }

    public sealed class SampleAsset
    {
        /// <summary>
        /// Named like the JSON key "value" that it is filled from.
        /// </summary>
        public int value;
    }

    private sealed class WorkerMarker : Component
    {
    }

    /// <summary>
    /// Starts one load tied to its own object and then destroys that object, all within a single
    /// update.
    /// </summary>
    private sealed class LoadThenLeave : Component
    {
        public Task<SampleAsset>? Load { get; private set; }

        protected override void OnUpdate()
        {
            // The stored task doubles as the mark that the load has begun, so a further update
            // would not start another.
            if (Load is null)
            {
                Load = Loader.LoadAsset<SampleAsset>(SceneObject, Tuning);
                // The object goes only at the end of the frame, so the load has already begun when
                // its owner disappears.
                SceneObject.Destroy(SceneObject);
            }
        }
    }
}

public sealed class MasterDataManagerTests
{
    [Fact]
    public void TheShippedTableOfEnemyNamesIsReadFromItsDataFile()
    {
        // Uses the resources that ship with the game, so a damaged data file fails here and not at
        // run time.
        using var world = new TestWorldBuilder().WithShippedResources().Start();
        world.World.Scenes.Register("Other", _ => { });

        var manager = MasterDataManager.Instance;
        world.World.Scenes.LoadSceneNow("Other");
        world.Host.Step();

        Assert.Same(manager, MasterDataManager.Instance);
        Assert.False(manager.IsDestroyed);
        Assert.NotEmpty(manager.WorldMaster);
        // As many distinct ids as rows means that no id is used twice.
        Assert.Equal(manager.WorldMaster.Count, manager.WorldMaster.Select(p => p.Id).Distinct().Count());
        Assert.All(manager.WorldMaster, row => Assert.False(string.IsNullOrWhiteSpace(row.Name)));
    }

    /// <summary>
    /// One fault a case: a repeated id, a missing name, a negative id and no list at all. The index
    /// counts from 0, so the second of two rows with id 1 is reported as param[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "param": [ { "id": 1, "name": "Pine" }, { "id": 1, "name": "Oak" } ] }""", "param[1].id 1 appears twice")]
    [InlineData("""{ "param": [ { "id": 1 } ] }""", "param[0].name is missing")]
    [InlineData("""{ "param": [ { "id": -3, "name": "Pine" } ] }""", "param[0].id is -3")]
    [InlineData("""{ "param": null }""", "\"param\" is missing")]
    public void ADamagedTableIsRefusedNamingTheAddressAndTheField(string json, string expected)
    {
        using var world = new TestWorldBuilder().WithAsset(MasterDataManager.EnemyNameMasterAddress, json).Start();

        // The table is read while the instance is being made, so the error comes out of the
        // Instance property itself.
        var error = Assert.Throws<InvalidDataException>(() => MasterDataManager.Instance);

        Assert.Contains(MasterDataManager.EnemyNameMasterAddress, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void ARowCopiesBothFieldsFromAnother()
    {
        var row = new EnemyNameMaster.Param { Id = 1, Name = "Pine" };

        // Both fields start with other values, so one left uncopied would show.
        row.SetData(new EnemyNameMaster.Param { Id = 4, Name = "Iron Birch" });

        Assert.Equal((4, "Iron Birch"), (row.Id, row.Name));
    }
}
