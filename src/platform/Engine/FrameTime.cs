namespace Ferry.Engine;

/// <summary>Time as the frame loop sees it: read by the host from its injected clock once a frame, never from a static one.</summary>
public readonly record struct FrameTime(long Frame, double TotalSeconds, double DeltaSeconds);
