namespace Dustline.Engine.UI;

/// <summary>
/// Clips everything below this object to its rectangle (the screen-aligned box around it): a scroll
/// list's viewport. Pointers outside the box do not reach what is clipped.
/// </summary>
public sealed class RectMask : Core.Component;
