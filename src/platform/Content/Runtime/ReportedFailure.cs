namespace Ferry.Content;

/// <summary>
/// What work returns to end its operation with a failure it expects, such as an update check
/// that finds nothing new, instead of throwing it up through every await on its way.
/// </summary>
internal sealed record ReportedFailure(ContentException Failure);
