namespace Battlegrid.Engine;

/// <summary>A component that adds drawing commands for its object's rectangle when the interface is drawn.</summary>
public interface IUiDrawn
{
    void Draw(UiPaint paint);
}
