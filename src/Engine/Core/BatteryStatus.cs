namespace Engine;

/// <summary>Charging state of the battery; <see cref="Unknown"/> on a desktop.</summary>
public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}
