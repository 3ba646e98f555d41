namespace Kavro.Engine;

/// <summary>A bundle that cannot be read: not a bundle, truncated, or corrupt.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
