namespace KQ.Network;

/// <summary>A server environment.</summary>
public enum NetworkType
{
    VM = 0,
    Dev = 1,
    Test = 2,
    QualityAssurance = 3,
    Staging = 4,
    Production = 5,
}

/// <summary>The URL scheme; the member name, lower-cased, is what a URL carries.</summary>
public enum ProtocolType
{
    Http = 0,
    Https = 1,
}

/// <summary>The platform number that requests carry as <c>platform</c>.</summary>
public enum PlatformType
{
    Others = -1,
    Unknown = 0,
    IOS = 1,
    Android = 2,
    Kindle = 3,
}
