// Writes the preference store in a loop until killed; the store tests kill it at random moments.
Console.WriteLine("harness");
