/*
 * Choices that TextSettings carries into text layout, each defaulting there to its first member.
 */
namespace Engine;

/// <summary>
/// Ordered row by row: MiddleRight is 5, so row 5 / 3 = 1, column 5 % 3 = 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }
