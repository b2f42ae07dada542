namespace Battlegrid.Game;

/// <summary>A modal message with one button that closes it.</summary>
public sealed record AlertDialog(string Title, string Message, string Button);
