-- A behaviour class for scene units: the shell's behaviour component forwards its events here.
local UnitBehaviour = class("UnitBehaviour")

function UnitBehaviour:Init(gameObject)
  self.gameObject = gameObject
end

function UnitBehaviour:Start() end
function UnitBehaviour:AfterInit() end
function UnitBehaviour:FixedUpdate() end
function UnitBehaviour:OnPointerDown() end
function UnitBehaviour:OnPointerUp() end
