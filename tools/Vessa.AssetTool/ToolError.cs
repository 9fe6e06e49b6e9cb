namespace Vessa.AssetTool;

/// <summary>Input the tool refuses; the message goes to the user as it stands.</summary>
public sealed class ToolError(string message) : Exception(message);
