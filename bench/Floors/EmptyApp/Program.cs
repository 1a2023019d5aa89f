// Returns exit code 0 at once, so a run costs little beyond process start and stop.
return 0;
