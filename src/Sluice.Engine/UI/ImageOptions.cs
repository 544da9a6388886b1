namespace Sluice.Engine.UI;

/// <summary>The built-in look of an image without a sprite.</summary>
public enum UIShape { Rect, RoundedRect, Circle }

/// <summary>How a partly filled image shows its <see cref="UIImage.FillAmount"/>.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Left or Right for horizontal fills, Bottom or Top for vertical ones, the
/// edge the sweep starts from for radial ones. Default is left, bottom and top respectively.</summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }
