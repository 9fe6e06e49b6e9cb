namespace KQ.Network;

/// <summary>How severe a failure is and which handler decides how to go on; a server code's level is the code / 10000.</summary>
public enum ErrorLevel
{
    None = 0,
    Warning = 1,
    Critical = 2,
    Others = 3,
    ClientUpdate = 4,
    Maintenance = 5,
    Ban = 6,
    Inquiry = 7,
    BreakSharedKey = 8,
    AccountNotFound = 9,
}

/// <summary>What went wrong on the client's side.</summary>
public enum ClientErrorType
{
    None = 0,
    Timeout = 1,
    NotFound = 2,
    HttpError = 3,
    FailedEncrypt = 4,
    FailedCompress = 5,
    CreateHash = 6,
    InvalidResponseHeader = 7,
    InvalidResponseHash = 8,
    FailedDecompress = 9,
    FailedDecrypt = 10,
    FailedParse = 11,
    DisagreementResourceVersion = 12,
    Unknown = 13,

    /// <summary>
    /// An answer's body longer than the configuration's <c>maxResponseBytes</c>, or one that decompresses to more than
    /// its <c>maxDecompressedBytes</c>; critical, so it is not fetched again.
    /// </summary>
    ResponseTooLarge = 14,
}
