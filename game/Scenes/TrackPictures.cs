using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts;

/// <summary>The map pictures of the tracks, drawn once and shared by the map, the loading screen and the HUD.</summary>
public static class TrackPictures
{
    public static Texture2D Get(int trackIndex) => TrackMap.Draw(TrackLayouts.Get(trackIndex));
}
