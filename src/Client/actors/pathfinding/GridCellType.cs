/// <summary>Kind of one walk-grid cell, stored as one byte per cell.</summary>
public enum GridCellType
{
    Obstacle = 0,
    Way = 1,
    Safe = 2,
    ObstacleWay = 3,
    Water = 4,
    Road = 5,
    WaterRipple = 6,
    ClientBlock = 7,
    Tunnel = 8,
    Border = 9,
    HighArea = 10,
    StairRipple = 11,
}
