namespace Kranova.Tracking;

/// <summary>The attribution service's app secret in the form its client takes: an id and four numbers.</summary>
public sealed record SignatureVector(long secretId, long info1, long info2, long info3, long info4);
