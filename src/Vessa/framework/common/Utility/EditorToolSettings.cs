using System.Text.Json.Serialization;
using Vessa.Platform;

namespace KQ;

/// <summary>Settings of the editor tool that renders a camera into PNG files; the game itself does nothing with them.</summary>
public sealed class EncodePngFromCamera : Component
{
    public int width = 1280;
    public int height = 720;
    public bool saveColor = true;
    public bool saveEXR = true;
    public bool saveDepth = true;
    public float minColor;
    public float maxColor = 1f;
    public string folderPath = "";
    public string baseFilename = "";
}

/// <summary>Settings of the editor tool that exports framework packages; data only.</summary>
public sealed class ExportPackageSettings
{
    [JsonInclude] private string packageName = "";
    [JsonInclude] private string packageVersion = "";
    [JsonInclude] private string[] inputPaths = [];
    [JsonInclude] private ExportPackageSettings[] dependenciesPackages = [];
    [JsonInclude] private string readme = "";
    [JsonInclude] private string license = "";

    public string PackageName => packageName;

    public string PackageVersion => packageVersion;

    public IReadOnlyList<string> InputPaths => inputPaths;

    public IReadOnlyList<ExportPackageSettings> DependenciesPackages => dependenciesPackages;

    public string Readme => readme;

    public string License => license;
}
