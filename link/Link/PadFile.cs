namespace Tamsel.Core;

/// <summary>A file game code hands its pads by name (a question's picture): what it holds, and its media type.</summary>
public sealed record PadFile(byte[] body, string type);
