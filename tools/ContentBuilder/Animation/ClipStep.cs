using System.Text;
using Engine;

namespace ContentBuilder.Animation;

/// <summary>
/// Clip sources (".anim" files, the text of <see cref="ClipText"/>): each is read and checked, and packed with its
/// waves expanded into keys, so a broken clip fails the build naming its file and the game reads keys only.
/// </summary>
public static class ClipStep
{
    public static byte[] Compile(string rel, byte[] source)
    {
        AnimationClip clip;
        try
        {
            clip = ClipText.Parse(rel, source);
        }
        catch (ClipFormatException e)
        {
            throw new ContentException(e.Message);
        }
        return Encoding.UTF8.GetBytes(ClipText.ToCanonical(clip));
    }
}
