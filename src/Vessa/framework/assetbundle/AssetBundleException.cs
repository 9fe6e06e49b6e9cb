namespace KQ.AssetBundle;

/// <summary>
/// The asset delivery's one failure type. It is never thrown: the loaders hand it to error callbacks and observers,
/// and <see cref="ErrorType"/> says what went wrong. Its message is empty; the delivery log holds the details.
/// </summary>
public sealed class AssetBundleException : Exception
{
    private readonly string message = string.Empty;

    public AssetBundleException(ErrorType errorType)
    {
        ErrorType = errorType;
    }

    public ErrorType ErrorType { get; }

    public override string Message => message;

    public override string ToString() => $"{nameof(AssetBundleException)}: {ErrorType}";
}
