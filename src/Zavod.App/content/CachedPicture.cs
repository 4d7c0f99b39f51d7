using Zavod.Engine.Media;

namespace Zavod.App.Content;

/// <summary>One picture of the image cache: its address, what views show, and its pixel bytes.</summary>
internal sealed record CachedPicture(string Url, Sprite Sprite, Texture2D Texture, long Bytes);
