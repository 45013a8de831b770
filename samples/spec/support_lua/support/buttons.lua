-- The tables' specs press hall.ui buttons as a player would find them (require('support.buttons')).
local buttons = {}

-- The screen's enabled, shown button under window pixel (x, y), as the player's pointer would find it.
function buttons.hit(screen, x, y)
  for _, b in pairs(screen.buttons) do
    if b.enabled and b.obj.ActiveInHierarchy and x >= b.x and x < b.x + b.w and y >= b.y and y < b.y + b.h then
      return b
    end
  end
end

-- The toolkit's click on a button, as a press and release on it make.
function buttons.click(button)
  button.control:OnClick(Corvane.Engine.PointerEventInfo.New())
end

return buttons
