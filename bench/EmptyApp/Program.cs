// Exits at once with code 0 and does nothing else.
return 0;
