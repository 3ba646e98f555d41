// Exits at once with code 0, doing no work itself.
return 0;
