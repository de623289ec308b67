/*
 * Sizes asteroids so that Asteroids.Die can split the large ones.
 */
namespace Kestrova;

public enum AsteroidClass : int
{
    Small = 0,
    Medium = 1,
    Large = 2,
}
