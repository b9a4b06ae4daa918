// Does nothing: the start-up of any .NET console program, to set the game's beside.
return 0;
