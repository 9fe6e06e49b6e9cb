using KQ.Excel;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Gives access to the master data. The one instance comes from the "MasterDataManager" template (the app's own, or
/// the built-in one that reads the enemy-name table from its data file) and survives scene changes.
/// </summary>
public sealed class MasterDataManager : Component
{
    public const string TemplateName = "MasterDataManager";

    /// <summary>The address of the enemy-name table's data file.</summary>
    public static readonly string EnemyNameMasterAddress = AssetPath.DataAsset.Game(nameof(EnemyNameMaster));

    private EnemyNameMaster? enemyNameMaster;

    /// <summary>The manager, made from its template on first use (and again after it was destroyed).</summary>
    public static MasterDataManager Instance => TemplateInstance.Get<MasterDataManager>(TemplateName, RegisterTemplate);

    /// <summary>The rows of the enemy-name table.</summary>
    public List<EnemyNameMaster.Param> WorldMaster => EnemyNameMasterTable.param;

    public EnemyNameMaster EnemyNameMasterTable => enemyNameMaster ?? throw new InvalidOperationException($"{nameof(MasterDataManager)} on \"{Name}\" has no enemy-name table: bind it first.");

    public void Bind(EnemyNameMaster table) => enemyNameMaster = table ?? throw new ArgumentNullException(nameof(table));

    /// <summary>
    /// Registers the built-in template: a manager holding the enemy-name table read from
    /// <see cref="EnemyNameMasterAddress"/>. A missing or damaged table is refused with the address and the field named.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TemplateName, () =>
        {
            var table = world.Resources.Load<EnemyNameMaster>(EnemyNameMasterAddress)
                ?? throw new InvalidDataException($"The master data \"{EnemyNameMasterAddress}\" could not be read (see the log).");
            table.Validate(EnemyNameMasterAddress);
            var sceneObject = new SceneObject(TemplateName);
            sceneObject.AddComponent<MasterDataManager>().Bind(table);
            return sceneObject;
        });
    }

    protected override void OnDestroyed() => WorldRegistry.Current.RemoveIfSame(this);
}
