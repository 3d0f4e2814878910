namespace CityBus;

/// <summary>Kind of bus task drawn for a level.</summary>
public enum Tasks { SchoolBus = 0, CityPassengers = 1, FactoryWorkers = 2, tourists = 3 }

public enum City { City1 = 0, City2 = 1 }

public enum PassangerState { Riding = 0, UnRiding = 1 }
