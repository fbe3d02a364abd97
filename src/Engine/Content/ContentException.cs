namespace Engine.Content;

/// <summary>Content that breaks its format: a damaged bundle, a payload that does not decode.</summary>
internal sealed class ContentException(string message) : Exception(message);
