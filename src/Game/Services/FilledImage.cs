using Engine.UI;

namespace Game.Services;

/// <summary>An image drawn from its left edge up to <see cref="Image.FillAmount"/> of its width: a progress bar.</summary>
public class FilledImage : Image
{
    public FilledImage() => Type = ImageType.Filled;
}
