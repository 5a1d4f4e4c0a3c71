using System.Numerics;

namespace Empina.Content.City;

/// <summary>
/// Where the burger shops and the customers stand: points on the sidewalk, each on a lot of its own.
/// The shops line the middle band of the city; the customers live up the hill and along the river.
/// Every shop is then 240 to 580 m of street from any customer the delivery list can pair it with,
/// from any start point: 15 to 40 seconds of riding at 15 m/s.
/// </summary>
internal static class DeliveryAnchors
{
    public static readonly Vector2[] Burgers =
    {
        new(-111.6f, 52.2f), new(-201.6f, -52.2f), new(232.2f, -150f), new(-68.4f, -52.2f), new(-217.8f, 0f), new(68.4f, -52.2f),
        new(158.4f, -52.2f), new(180f, -127.8f), new(-201.6f, 52.2f), new(232.2f, -90f), new(-142.2f, 0f), new(232.2f, 0f),
    };

    public static readonly Vector2[] Customers =
    {
        new(-60f, 232.2f), new(180f, 232.2f), new(-68.4f, -217.8f), new(-111.6f, 217.8f), new(232.2f, 210f), new(21.6f, -217.8f),
        new(0f, 217.8f), new(90f, 217.8f), new(68.4f, 142.2f), new(-180f, 232.2f), new(127.8f, 180f), new(-158.4f, -217.8f),
    };
}
