/*
 * Builds the pop-up that UiDropdown.Open stores as its list and UiDropdown.Close destroys. Build
 * creates a separate root canvas holding a window-wide catcher and a panel, then AddItem adds one
 * button per option. Options are read only at build time, so later changes show when the list is
 * next opened. Picking goes back through the owner, which closes the list before setting its
 * value.
 */
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Builds the open list of a drop-down: a canvas of its own above everything, a clear catcher over
/// the whole window that closes the list on a press outside it, and one button per option.
/// </summary>
internal static class UiDropdownList
{
    private const float Spacing = 2f;
    private const float Padding = 4f;

    public static SceneObject Build(UiDropdown owner, ScreenRect below)
    {
        GameEngine engine = owner.Engine;
        float scale = UiCanvas.ScaleFor(engine.Display);
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject(owner.Name + " List");
            UiCanvas canvas = root.AddComponent<UiCanvas>();
            canvas.SortOrder = UiDropdown.ListSortOrder;
            // This canvas is not under the owner's, so the theme has to be handed over.
            canvas.Theme = UiTheme.Of(owner);

            // A sibling of Items, not its parent, so a press on an option doesn't climb to the
            // closer.
            SceneObject outside = engine.CreateObject("Outside", root.Transform);
            outside.AddComponent<UiRect>().Fill();
            outside.AddComponent<UiImage>().Color = Color.Clear;
            outside.AddComponent<UiDropdownCloser>().Owner = owner;

            SceneObject items = engine.CreateObject("Items", root.Transform);
            // Uses the same spacing and padding as the layout below; three 44-high options give
            // 132 + 4 + 8 = 144.
            float height = owner.ListSize(Spacing, Padding).Y;
            items.AddComponent<UiRect>().Pin(Vector2.Zero, ListPosition(below, height, scale, engine.Display), new Vector2(below.Width / scale, height));
            items.AddComponent<UiPanel>();
            UiVerticalLayout layout = items.AddComponent<UiVerticalLayout>();
            layout.Padding = UiPadding.All(Padding);
            layout.Spacing = Spacing;
            layout.ControlChildWidth = true;
            for (int i = 0; i < owner.Options.Count; i++)
            {
                AddItem(owner, items.Transform, i);
            }
            return root;
        }
    }

    /// <summary>Below the drop-down, or above it when the window has no room below.</summary>
    private static Vector2 ListPosition(ScreenRect below, float height, float scale, Display display)
    {
        float top = below.Bottom / scale;
        // Compared in window pixels. At scale 1 in a 720-high window, a drop-down from 600 to 648
        // with a 144-high list overflows (792), so top becomes 456. If neither side fits, it stays
        // below.
        if (below.Bottom + height * scale > display.Height && below.Y - height * scale >= 0f)
        {
            top = below.Y / scale - height;
        }
        return new Vector2(below.X / scale, top);
    }

    private static void AddItem(UiDropdown owner, Transform items, int index)
    {
        GameEngine engine = owner.Engine;
        SceneObject item = engine.CreateObject($"Item {index}", items);
        item.AddComponent<UiRect>().Size = new Vector2(0f, owner.ItemHeight);
        UiImage background = item.AddComponent<UiImage>();
        UiTheme theme = UiTheme.Of(owner);
        background.Color = index == owner.Value ? theme.ListItemChosen : theme.ListItem;
        background.CornerRadius = 4f;
        // The lambda captures this call's own index parameter, so each button picks its own
        // option.
        item.AddComponent<UiButton>().Bindings.Add(() => owner.Pick(index));

        SceneObject label = engine.CreateObject("Label", item.Transform);
        label.AddComponent<UiRect>().Fill(12f, 0f, 12f, 0f);
        UiText text = label.AddComponent<UiText>();
        text.Text = owner.Options[index];
        text.Markup = false;
        text.Size = owner.TextSize;
        text.Align = UiAlign.Left;
        text.Color = owner.TextColor;
    }
}
