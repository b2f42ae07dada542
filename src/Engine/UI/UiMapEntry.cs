namespace Battlegrid.Engine;

/// <summary>
/// One interactive widget as the UI map lists it. Kind is Button, Slider, Dropdown, TextInput or
/// the type name of a component that handles the pointer. Reachable tells whether a click at the
/// centre of its rectangle would reach it (nothing else on top catches the pointer there).
/// </summary>
public sealed record UiMapEntry(string Name, string Path, string Kind, ScreenRect Rect, string? Text, bool Interactable, bool Reachable, float? Value);
