-- The global the client tells of each new screen direction (the platform's number).
ScreenDirection = ScreenDirection or -1

function ScreenChangeDirection(direction)
  ScreenDirection = direction
end

return ScreenChangeDirection
