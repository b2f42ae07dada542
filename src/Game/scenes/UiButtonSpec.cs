using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One button of a dialog: its object name, its label, its colour and what it does.</summary>
public sealed record UiButtonSpec(string Name, string Label, Color Color, params Action[] Actions);
